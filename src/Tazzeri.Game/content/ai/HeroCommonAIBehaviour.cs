using Tazzeri.Engine;
using Tazzeri.Engine.BehaviourTrees;
using Tazzeri.Game.Match;

namespace Tazzeri.Game.Content;

/// <summary>
/// The behaviour tree that every computer player's hero plays, tried in this order each frame:
/// <list type="number">
/// <item>outside the zone: walk toward the centre;</item>
/// <item>below half health with a target in sight: walk away from it;</item>
/// <item>a target in sight (not in training): walk into range, then fire the ultimate when charged, else a basic
/// shot when a whole charge is there, else wait in range;</item>
/// <item>otherwise roam, leaning toward the centre where the zone will close, so the others are met one by one.</item>
/// </list>
/// </summary>
public static class HeroCommonAIBehaviour
{
    /// <summary>The tree's name.</summary>
    public const string Name = "HeroCommonAIBehaviour";

    /// <summary>Makes the tree.</summary>
    public static BehaviourTree Create() =>
        new BehaviourTree(Name, static () => new Selector(
                new Sequence(new OutsideZone(), new GoToSafeZone()) { Name = "Zone" },
                new Sequence(new ShouldEvade(), new WhitinSight(), new GoAwayFromTarget()) { Name = "Evade" },
                new Sequence(
                    new Inverter(new IsTraining()),
                    new WhitinSight(),
                    new Succeeder(new Sequence(
                        new GoToAttackRange(),
                        new Selector(
                            new Sequence(new HasEnegry(), new PerformanceUAttack()),
                            new Sequence(new HasClip(), new PerformanceBAttack()))))) { Name = "Fight" },
                new Wander { Name = "Roam" })
            { Name = "Root" })
            .Declare<Transform?>(AIVariables.TARGET)
            .Declare(AIVariables.SEEKING_ENEMY, false);
}
