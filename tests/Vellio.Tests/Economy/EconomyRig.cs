using Microsoft.Data.Sqlite;
using Msg;
using UI;
using Vellio.Tests.Support;
using Xunit;

namespace Vellio.Tests.Economy;

/// <summary>What the economy tests do and read in a game of the rig, and what they look up in the backend's database.</summary>
internal static class EconomyRig
{
    public static int Golds(LiveGame g) => g.Read(() => Inventory.InventoryMgr.Inst()?.GetCurrentGolds() ?? -1);
    public static bool Owns(LiveGame g, string id) => g.Read(() => Inventory.InventoryMgr.Inst()?.GetItem(id) != null);
    public static bool StoresReady(LiveGame g) => g.Read(() =>
        Store.StoreMgr.Inst() is { } s && s.mShopStoreItems != null && s.mUGC_AvatarStoreItems != null && s.mPropStoreItems != null
        && Catalog.CatalogMgr.Inst()?.GetCatalogItems() != null && Inventory.InventoryMgr.Inst()?.IsInited() == true);

    /// <summary>A game of the rig signed in, with its catalogue, stores and inventory arrived.</summary>
    public static LiveGame Shopper(GameRig rig, string device, params string[] args)
    {
        var g = rig.AddGame(device, args);
        rig.SignIn(g);
        rig.Until(() => StoresReady(g), "the stores");
        return g;
    }

    /// <summary>Golds put on the player's ledger by the operator, then the game's inventory refreshed until it shows the new balance.</summary>
    public static async Task Grant(GameRig rig, LiveGame g, int amount)
    {
        var id = System.Guid.Parse(g.Guid);
        Assert.True(await rig.Services.Backend.Economy.GrantGoldsAsync(id, amount, System.Guid.NewGuid().ToString("N"), "test", rig.Services.Clock.GetUtcNow()));
        int expected = await BackendGolds(rig, g);
        Refresh(rig, g, () => Golds(g) == expected, "the granted Golds");
    }

    /// <summary>The balance the backend's ledger holds for the player.</summary>
    public static async Task<int> BackendGolds(GameRig rig, LiveGame g) =>
        (await rig.Services.Backend.Economy.AuditAsync(System.Guid.Parse(g.Guid))).Balance;

    /// <summary>Back to sign-in and in again with the same device, until the lobby.</summary>
    public static void SignInAgain(GameRig rig, LiveGame g, Action? meanwhile = null)
    {
        g.Do(VeTools.GoToAuth);
        rig.Until(() => g.Read(() => VeTools.GetGameState() == GameRoot.GameState.Login && !VeTools.IsSwitchingState()), "back at sign-in");
        meanwhile?.Invoke();
        g.SendLogin();
        rig.Until(() => g.InLobby, "in the lobby again");
    }

    public static void Refresh(GameRig rig, LiveGame g, Func<bool> until, string what)
    {
        g.Do(() => VeTools.BoardcastEmptyEvent(MsgType.InvetoryNeedUpdate));
        rig.Until(until, what);
    }

    public static void Purchase(LiveGame g, string store, string item, int price, Catalog.CurrencyType currency) => g.Do(() =>
    {
        var p = VeTools.GetMsgParam()!;
        p.mStringParam1 = item;
        p.mStringParam2 = store;
        p.mIntParam1 = price;
        p.mIntParam2 = (int)currency;
        VeTools.BoardcastEvent(MsgType.Purchase, p);
    });

    public static T? Controller<T>(LiveGame g, DialogType type) where T : class => g.Read(() =>
        UIMgr.Inst()?.GetCurScreen()?.Dialogs.FirstOrDefault(d => d.mDialogType == type)?.mController as T);

    /// <summary>The game's translation of a term.</summary>
    public static string Term(LiveGame g, string term) => g.Read(() => VeTools.GetLocalize(term));

    public static bool IsOpen(LiveGame g, DialogType type) => g.Read(() => UIMgr.Inst()?.IsDialogOpened(type) == true);

    /// <summary>The desktop store's private key in a PEM file, for games pointed at the rig's services (they host none).</summary>
    public static string StoreKeyFile(GameRig rig)
    {
        var path = Path.Combine(rig.Services.Dir, "store-key.pem");
        if (!File.Exists(path)) File.WriteAllText(path, rig.Services.Backend.StoreSigningKey!.ExportPkcs8PrivateKeyPem());
        return path;
    }

    public static long Count(GameRig rig, string sql, string playerId)
    {
        using var c = new SqliteConnection("Data Source=" + Path.Combine(rig.Services.Dir, "backend.db") + ";Mode=ReadOnly");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Parameters.AddWithValue("@id", playerId);
        return (long)cmd.ExecuteScalar()!;
    }

    public static long CheckIns(GameRig rig, string playerId) =>
        Count(rig, "SELECT COUNT(*) FROM player_events WHERE player_id = @id AND name = 'function:CheckIn'", playerId);
}

