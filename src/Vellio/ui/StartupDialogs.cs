using Vellio.Engine;

namespace UI;

/// <summary>Opens the dialogs named on the command line once the first screen is up.</summary>
public sealed class StartupDialogs : Component
{
    public readonly List<string> mNames = new();

    protected override void Update()
    {
        var ui = UIMgr.Inst();
        if (ui?.GetCurScreen() == null || VeTools.IsSwitchingState()) return;
        foreach (var name in mNames)
        {
            if (Enum.TryParse<DialogType>(name, ignoreCase: true, out var dt) && Enum.IsDefined(dt) && dt != DialogType.None)
                VeTools.OpenDialog(dt);
            else
                Console.Error.WriteLine($"vellio: --dialog {name}: no such dialog (one of {string.Join(", ", Enum.GetNames<DialogType>().Skip(1))})");
        }
        World.Destroy(Owner);
    }
}
