/*
 * Checks which ability the shooting view's use button offers, using abilities whose readiness the
 * test sets by hand. The test registers a character with the level, flips Can on its abilities,
 * runs two frames so the change can reach the view, and then reads m_Ability and the button's
 * visibility. A second character is registered at the end to show that the view's subscription
 * moves with it.
 */
using System.Numerics;
using Level;
using Vellio.CharacterKit;
using Xunit;

namespace Vellio.Tests.Levels;

public class ShootingInputTests
{
    private sealed class Trick : Ability
    {
        public bool Can;
        public int Started;
        public override bool CanStartAbility() => Can;
        protected override void OnStart() => Started++;
    }

    [Fact]
    public void The_use_button_offers_one_ability_while_it_can_start_and_follows_a_new_character()
    {
        using var s = new LevelScene((int)LevelType.CommunityDefend);
        var view = s.Level.mShootingInputView!;
        var a = s.Avatar(new Vector3(0, 0, -10));
        var abilities = a.GetComponent<CharacterAbilities>()!;
        var first = abilities.Add(new Trick { MessageText = "Open" });
        var second = abilities.Add(new Trick { MessageIcon = "door" });
        var silent = abilities.Add(new Trick());
        s.Level.OnCharacterCreate(a);
        s.Level.Init();

        silent.Can = true;
        s.Frames(2);
        Assert.Null(view.m_Ability); // nothing to show for it
        first.Can = second.Can = true;
        s.Frames(2);
        Assert.Same(first, view.m_Ability);
        Assert.True(view.mUseBtn!.Visible);
        first.Can = false;
        s.Frames(2);
        // The first one went: the next one that says it can start takes the button.
        second.Can = false; s.Frames(2); second.Can = true; s.Frames(2);
        // second had been startable since before first went, so toggling its Can gives it a new
        // false-to-true change; only after that is the button expected to hold it.
        Assert.Same(second, view.m_Ability);
        second.Can = false;
        s.Frames(2);
        Assert.Null(view.m_Ability);
        Assert.False(view.mUseBtn.Visible);

        // A new character: the old one's offers no longer reach the button.
        var b = s.Avatar(new Vector3(2, 0, -10));
        s.Level.OnCharacterCreate(b);
        first.Can = true;
        s.Frames(2);
        Assert.Null(view.m_Ability);
        // One handler on b rules out a double subscription; none on a explains why first,
        // startable again, leaves the button empty.
        Assert.Equal(1, Vellio.CharacterKit.KitEvents.Of(s.World).HandlerCount(b, KitEventNames.OnAbilityMessageCanStart));
        Assert.Equal(0, Vellio.CharacterKit.KitEvents.Of(s.World).HandlerCount(a, KitEventNames.OnAbilityMessageCanStart));
    }
}
