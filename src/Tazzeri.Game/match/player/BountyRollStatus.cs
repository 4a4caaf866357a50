using Tazzeri.Engine;

namespace Tazzeri.Game.Match.Player;

/// <summary>
/// The bounty icons on a hero's bar in the two-team mode: icon i is shown while the bounty is above i. The bar sets
/// it every refresh; a change of bounty shows or hides only the icons between the two values, and a bounty beyond
/// the icons keeps every icon shown.
/// </summary>
public sealed class BountyRollStatus
{
    /// <summary>The bounty the icons now stand for.</summary>
    public int rollCount;
    public List<GameObject> rollIcons = [];
    public GameObject? gameObject;

    /// <summary>Shows the icons for a new bounty.</summary>
    public void Set(int newRoll)
    {
        newRoll = Math.Max(0, newRoll);
        if (newRoll == rollCount)
        {
            return;
        }

        // Both walks stay inside the icon list, so a bounty above the icon count is taken away like any other.
        if (newRoll < rollCount)
        {
            for (var i = Math.Min(rollCount, rollIcons.Count) - 1; i >= newRoll; i--)
            {
                rollIcons[i].SetActive(false);
            }
        }
        else
        {
            for (var i = rollCount; i < newRoll && i < rollIcons.Count; i++)
            {
                rollIcons[i].SetActive(true);
            }
        }

        rollCount = newRoll;
    }
}
