/*
 * Holds the English wording of the data policy, an introduction and a list of titled sections, and
 * hands it to TermTemplate.Build, which makes the dialog from it. The consent line's "DataPolicy"
 * link leads here through CommonTextSelector and the dialog type of the same name.
 */
using Vellio.Engine;

namespace UI;

/// <summary>"UIs/DataPolicy": what the game keeps, where, and why.</summary>
public static class DataPolicyTemplate
{
    /// <summary>
    /// Passed separately from SECTIONS because it has no heading of its own.
    /// </summary>
    public const string INTRO = "This policy says what Vellio stores about you, where it is kept and what it is used for. We keep only what the game needs to work, and we do not sell your data or show you adverts based on it.";

    /// <summary>
    /// Each pair is a heading and its text, in the order given to TermTemplate. The wording
    /// describes what other code stores and sends, so a change to saved settings, profile fields,
    /// chat, voice or usage events needs a matching change here. The last pair carries the policy's
    /// version and date as plain text, which nothing updates by itself.
    /// </summary>
    public static readonly (string, string)[] SECTIONS =
    [
        ("On this device", "A random install identifier, created the first time the game starts, which stands for this device when you sign in. Your settings: language, sound and voice options, whether the tutorial is shown, and the user name you typed in the login dialog. A password typed in the login dialog is kept in the game's protected credential file, never with the plain settings. Log files of errors, for fixing problems. You can remove all of it by deleting the game's data folder."),
        ("On the game server", "Your account: an identifier derived from the install identifier, with what the server needs to check that a sign-in comes from this device. Your profile: display name, chosen portrait, the region you appear in, and the home page address you set. Your friends, the players you block and the items you hide. Your Golds, as a list of every gain and spending, your items and their expiry, purchase receipts (checked once and kept as proof), daily check-in streak and invitations. Feedback you send us."),
        ("While you play in a room", "Your position, avatar, chat lines, drawings and voice travel through the game's realtime server to the players in the same room, live. Voice is relayed and not recorded. Chat lines are shown over your head for a short time and are not kept by the server after the room closes."),
        ("Usage events", "The game reports which screens and buttons are used and which errors happen, linked to your account identifier, so we can see what works and what breaks. These events contain no chat text, no voice and no passwords."),
        ("Who sees what", "Other players see your display name, portrait, region, home page, equipped avatar and whether you are online. Only you see your Golds, items and friends list. The people who run the game can read the server's data to keep it working and to act on reports of abuse."),
        ("How long", "Account data stays while your account exists. Ask through Feedback to have your account and its data deleted. Data kept on this device stays until you delete the game's data folder."),
        ("Version", "Data Policy, version 1, December 2026."),
    ];

    /// <summary>
    /// The name "DataPolicy" matches DialogType.DataPolicy, from whose name Dialog forms the path
    /// "UIs/DataPolicy".
    /// </summary>
    public static SceneObject Build(World w) => TermTemplate.Build(w, "DataPolicy", "Data Policy", "shield", SECTIONS, INTRO);
}
