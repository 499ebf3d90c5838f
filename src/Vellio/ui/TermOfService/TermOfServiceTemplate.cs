/*
 * Supplies the wording of the terms of service and leaves layout to TermTemplate. Build passes the
 * intro and sections on, and gets back a dialog whose close button TermController handles.
 */
using Vellio.Engine;

namespace UI;

/// <summary>"UIs/TermOfService": the rules of playing Vellio.</summary>
public static class TermOfServiceTemplate
{
    /// <summary>
    /// Becomes the first paragraph, above all sections. TermTemplate uses the whole string as the
    /// translation term, so even a small edit here needs the same change in the language source.
    /// </summary>
    public const string INTRO = "These terms apply when you play Vellio. By agreeing on the sign-in screen you accept them. They are written to be read: if something is unclear, ask us through Feedback in the game.";

    /// <summary>
    /// Pairs of heading and text, shown in this order. Each string is a translation term of its
    /// own, so a changed heading does not affect the translation of its text. "Changes" refers to
    /// the version shown below it, so "Version" has to stay after it.
    /// </summary>
    public static readonly (string, string)[] SECTIONS =
    [
        ("Your account", "Signing in with Device ID creates an account for this device. Keep your device safe: whoever uses it plays as you. You may play under a display name of your choice, as long as it follows the rules below."),
        ("Playing with others", "Rooms are shared with other players who hear your voice while you hold the talk button and see your chat lines, your avatar and what you draw. Be kind. Do not harass, threaten, impersonate or insult anyone; no hate, no sexual content, no sharing of other people's private information. Names, chat lines and home pages pass a word filter; trying to get around it breaks these rules."),
        ("Blocking and reporting", "You can block any player; blocked players cannot join you and you stop seeing them. Tell us about abuse through Feedback. We may mute, suspend or close accounts that break these rules."),
        ("Golds and items", "Golds are the game's virtual currency. You get them from the daily check-in, from invitations, from coins in the defend level and by buying them. Golds and the items they buy (avatars, props, days of voice chat and voice changer) have no cash value, cannot be exchanged for money and cannot be moved to another account. What an item gives and for how long is shown before you buy it. Purchases of Golds with real money are final unless the law where you live says otherwise."),
        ("Fair play", "Do not cheat, exploit bugs, automate play, or tamper with the game or its servers. Golds or items obtained that way may be removed."),
        ("The game itself", "We work to keep Vellio running and fun, but it is offered as it is: there may be interruptions, bugs or changes to features, items and prices. We are not liable for losses that come from using the game, as far as the law allows."),
        ("Changes", "If these terms change, the game asks you to agree again. The date of the version in force is shown below."),
        ("Version", "Terms of Service, version 1, December 2026."),
    ];

    /// <summary>
    /// The first string names the dialog object, the second is the title on the card and "doc" its
    /// icon.
    /// </summary>
    public static SceneObject Build(World w) => TermTemplate.Build(w, "TermOfService", "Term of Service", "doc", SECTIONS, INTRO);
}
