using Tazzeri.Game.Match.Player;

namespace Tazzeri.Game.Core;

/// <summary>A target filter: true keeps the candidate for the asking player.</summary>
public delegate bool Filter(PlayerManager self, PlayerManager candidate);

/// <summary>The standard target filters.</summary>
public static class Filters
{
    /// <summary>The candidate is not the asking player.</summary>
    public static readonly Filter IsNotSelf = static (self, candidate) => !ReferenceEquals(self, candidate);

    /// <summary>The candidate is on the asking player's team (never for team -1).</summary>
    public static readonly Filter IsAlly = static (self, candidate) =>
        self.PlayerData is { } mine && candidate.PlayerData is { } theirs && mine.IsSameTeam(theirs.TeamID);

    /// <summary>The candidate is not on the asking player's team.</summary>
    public static readonly Filter IsEnemy = static (self, candidate) => !IsAlly(self, candidate);

    /// <summary>The candidate is alive and shown.</summary>
    public static readonly Filter IsVisible = static (_, candidate) => candidate.PlayerData is { IsAlive: true } && candidate.IsVisible();
}

/// <summary>One status line of the player bar: its panel and its value label.</summary>
public sealed class Status
{
    public Engine.GameObject? parentPanel;
    public Engine.Label? value;
}
