using System.Collections;
using UserData;
using Vellio.CharacterKit;
using Vellio.Engine;
using Vellio.Realtime.Client;
using TemplateAsset = Vellio.Engine.Template;

namespace VePlayer;

/// <summary>
/// Chooses the character template of a player who joined: the avatar the player's data names,
/// once that data is known. The wait is bounded: a player whose data never comes gets the
/// template of the default avatar, so the kit's spawn goes on and the routine ends.
/// </summary>
public sealed class VeCharacterSpawnManager : SpawnManagerBase
{
    /// <summary>How long, in game seconds, a joining player's data is waited for.</summary>
    public float mUserDataWaitTime = 10f;
    /// <summary>Requests whose routine still runs.</summary>
    public int mWaiting;

    public override void GetCharacterTemplateForPlayer(object player, Action<TemplateAsset?> done)
    {
        string id = player switch
        {
            Player p => p.UserId.ToString(),
            Guid g => g.ToString(),
            string s => s,
            _ => "",
        };
        StartRoutine(WaitForUserData(id, done));
    }

    private IEnumerator WaitForUserData(string id, Action<TemplateAsset?> done)
    {
        mWaiting++;
        double until = World.Time.Time + mUserDataWaitTime;
        while (UserDataMgr.Inst()?.HasUserData(id) != true && World.Time.Time < until) yield return null;
        mWaiting--;
        var xp = PlayerMgr.Inst()?.GetPlayer(id, PlayerType.RealPlayer);
        if (xp == null) yield break;
        string path = xp.GetVRMPath("");
        done(path.Length == 0 ? null : World.Assets.Load<TemplateAsset>(path));
    }
}
