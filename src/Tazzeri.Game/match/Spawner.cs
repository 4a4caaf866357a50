using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Content;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match.Player;
using Tazzeri.Game.Rooms;

namespace Tazzeri.Game.Match;

/// <summary>
/// The map's spawn points in seat order, and the creation of heroes over the room with their seven items of
/// creation data. On the scene's "GameSetting" object. Use on the world's thread.
/// </summary>
public sealed class Spawner : Behaviour
{
    public Transform[] m_Points = [];

    /// <summary>Fills the points from the objects tagged "Respawn", in the order the engine finds them.</summary>
    public void InitSpawnPoints()
    {
        var points = new List<Transform>();
        foreach (var scene in World.Scenes.LoadedScenes)
        {
            foreach (var root in scene.RootObjects)
            {
                Collect(root.Transform, points);
            }
        }

        m_Points = [.. points];
    }

    private static void Collect(Transform t, List<Transform> points)
    {
        if (!t.GameObject.ActiveInHierarchy)
        {
            return;
        }

        if (t.GameObject.CompareTag(Constant.TAG_SPAWN_POINT))
        {
            points.Add(t);
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            Collect(t.GetChild(i), points);
        }
    }

    /// <summary>A spawn point's position on the ground.</summary>
    public Vector3 GetPoint(int index) => m_Points[index].Position with { Y = 0f };

    /// <summary>A spawn point's rotation.</summary>
    public Quaternion GetRotation(int index) => m_Points[index].Rotation;

    /// <summary>Creates a hero over the room at a spawn point; an index outside the points creates nothing.</summary>
    public void Spawn(int pointID, int hero, object?[] data, int skinId)
    {
        if (pointID < 0 || pointID >= m_Points.Length)
        {
            Debug.LogError("Invalid Spawn Point");
            return;
        }

        var row = Managers.Table.Heroes.Get(hero);
        var template = HeroModels.TemplateName(row.file ?? "", skinId);
        Managers.Network.Rooms.Instantiate(template, GetPoint(pointID), GetRotation(pointID), 0, data);
    }

    /// <summary>The local human's hero: its id and level from the row, its template from the profile's hero and skin.</summary>
    public void SpawnLocalHero(byte index, HeroData hero)
    {
        var profile = Managers.Client.ActivePlayer;
        var data = new HeroCreationData(index, Managers.Network.LocalPlayer?.UserId ?? "", profile.name ?? "", false,
            hero.id, hero.level, profile.gsUserId ?? "");
        Spawn(index, profile.selectedHero, data.ToArray(), profile.selectedSkin);
    }

    /// <summary>The heroes of computer players by their ids, in order; ids that name no seat are skipped.</summary>
    public void SpawnAIs(string[] ids)
    {
        foreach (var id in ids)
        {
            var ai = AIManager.Unpack(id);
            if (ai.index >= 0)
            {
                SpawnAI((byte)ai.index, id, ai.nickName ?? "", ai.hero);
            }
        }
    }

    /// <summary>A computer player's hero at level 1, hosted here, without a skin.</summary>
    public void SpawnAI(byte index, string id, string name, int hero)
    {
        var data = new HeroCreationData(index, id, name, true, hero, 1, Managers.Client.ActivePlayer.gsUserId ?? "");
        Spawn(index, hero, data.ToArray(), 0);
    }
}
