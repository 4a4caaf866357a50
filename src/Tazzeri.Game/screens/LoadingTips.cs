/*
 * Supplies the loading hints as a single compile-time constant, with no state or logic of its own.
 */
namespace Tazzeri.Game.Screens;

/// <summary>The loading screen's tips, one per line, registered as a text resource.</summary>
internal static class LoadingTips
{
    /// <summary>
    /// The last tip ends in a newline too, so a plain split on it gives eleven pieces for these ten
    /// tips, the final one empty. A tip added without its newline runs into the next.
    /// </summary>
    public const string Text =
        "Hide in the bushes to surprise your enemies.\n" +
        "Break rune boxes to find runes that protect you or sharpen your attacks.\n" +
        "Stay inside the zone: it shrinks and hurts everyone left outside.\n" +
        "Your ultimate charges as your basic attacks hit.\n" +
        "Open the silver chest every two hours for free rewards.\n" +
        "Collect fragments in matches to fill the gold and jade chests.\n" +
        "Upgrade your heroes with cards and gold to make them stronger.\n" +
        "Invite friends to a party and fight side by side.\n" +
        "Complete daily quests to earn pass tokens.\n" +
        "Climb the trophy road to unlock new heroes.\n";
}
