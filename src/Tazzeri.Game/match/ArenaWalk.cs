using System.Collections;
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Game.Rooms;
using Tazzeri.Services.Rooms;

namespace Tazzeri.Game.Match;

/// <summary>
/// Diagnostic mode: places the local hero at its seat and plays with no end, no computer players and no score.
/// Stands in for a map's mode until that mode is built (<see cref="ArenaDiagnostic"/>), and serves the tests.
/// </summary>
public sealed class ArenaWalkMode : Gameplay
{
    /// <inheritdoc/>
    protected override IEnumerator IStartPlay(int delay)
    {
        yield return Wait.Seconds(delay);
        InitHero();
        playing = true;
    }

    /// <inheritdoc/>
    public override void InitHero()
    {
        if (Managers.Network.LocalPlayer is { } local && Spawner is not null)
        {
            Spawner.SpawnLocalHero(Extensions.GetProperty<byte>(local, Constant.KEY_SEAT), Managers.Client.ActivePlayer.CurrentHero);
        }
    }

    /// <inheritdoc/>
    public override void PlayerDie(string victimId, string attackerId, float posX, float posZ, ReadOnlySpan<byte> runes)
    {
    }

    /// <inheritdoc/>
    public override void ShowLoading()
    {
    }

    /// <inheritdoc/>
    public override GamePoint GamePoint() => new Points();

    private sealed class Points : GamePoint
    {
        private int _points;

        public void PlusOne() => _points++;

        public void ResetPoint() => _points = 0;

        public int GetPoint() => _points;

        public int CompareTo(object? obj) => obj is Points other ? other._points.CompareTo(_points) : 1;
    }
}

/// <summary>
/// Diagnostic ("--arena"): once the lobby is open, goes into a one-player match on the survival map's scene, with
/// that map's mode when it is built, else <see cref="ArenaWalkMode"/>, and starts play when the scene is there.
/// Use on the world's thread.
/// </summary>
public sealed class ArenaDiagnostic : Behaviour
{
    /// <summary>The map it plays (Survival, scene "Level1").</summary>
    public const int MapId = 1;

    private bool _roomAsked;
    private bool _started;

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (_started || Managers.instance is null)
        {
            return;
        }

        var network = Managers.Network;
        var game = Managers.Game;
        if (!_roomAsked)
        {
            if (Managers.UI.IsOpened(Constant.UI_LOBBY) && network.Rooms.IsConnectedAndReady)
            {
                _roomAsked = true;
                game.SetMap(MapId);
                var template = string.Format(System.Globalization.CultureInfo.InvariantCulture, Constant.GAMEPLAY_PREFAB, game.ActiveMap.gamePlayPrefab);
                var catalog = Resources.Catalog;
                if (!catalog.Contains(template))
                {
                    catalog.RegisterTemplate(template, static () => new GameObject("ArenaWalkMode").AddComponent<ArenaWalkMode>().GameObject);
                }

                network.Rooms.CreateRoom(null, new RoomOptions { MaxPlayers = 1, PublishUserId = true, IsVisible = false });
            }

            return;
        }

        if (network.InRoom && game.CurrentState != game.GameState)
        {
            Extensions.SetProperty(network.LocalPlayer!, Constant.KEY_SEAT, (byte)0);
            Managers.UI.CloseAllUI();
            game.ChangeState(game.GameState);
            return;
        }

        if (game.CurrentGame is { Spawner: not null, playing: false } match && Gameplay.LocalPlayer is null)
        {
            _started = true;
            match.StartPlay(0);
        }
    }
}
