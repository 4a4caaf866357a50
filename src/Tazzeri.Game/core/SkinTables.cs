namespace Tazzeri.Game.Core;

/// <summary>The authored skin lists, one per hero id in id order. Fixed for the run.</summary>
public sealed class SkinHeroTable
{
    public List<SkinTableList> skinTablesList = [];

    /// <summary>The skin list of a hero; an unknown hero id gives an empty list.</summary>
    public SkinTableList ForHero(int heroId) =>
        heroId >= 0 && heroId < skinTablesList.Count ? skinTablesList[heroId] : new SkinTableList();

    /// <summary>The skin at <paramref name="skinIndex"/> of a hero's list, or that list's no-data row.</summary>
    public SkinData Get(int heroId, int skinIndex) => ForHero(heroId).At(skinIndex);
}

/// <summary>One hero's skins; callers index <see cref="skinTables"/> by position (= skin id).</summary>
public sealed class SkinTableList
{
    public List<SkinTable> skinTables = [];
    public SkinData noData;
    public HeroData m_SelectedHero;

    /// <summary>The first skin whose id is <paramref name="skinId"/>, else <see cref="noData"/>.</summary>
    public SkinData Get(int skinId)
    {
        foreach (var entry in skinTables)
        {
            if (entry.data.id == skinId) return entry.data;
        }
        return noData;
    }

    /// <summary>The skin at a position of the list, else <see cref="noData"/>.</summary>
    public SkinData At(int index) =>
        index >= 0 && index < skinTables.Count ? skinTables[index].data : noData;
}

/// <summary>One skin entry.</summary>
public sealed class SkinTable
{
    public SkinData data;

    public SkinData Data => data;
}

/// <summary>The authored hero stories. Fixed for the run.</summary>
public sealed class StoryTable
{
    public List<HeroStory> stories = [];
    public StoryData noData;

    /// <summary>The first story whose id is <paramref name="id"/>, else <see cref="noData"/>.</summary>
    public StoryData Get(int id)
    {
        foreach (var entry in stories)
        {
            if (entry.data.id == id) return entry.data;
        }
        return noData;
    }
}

/// <summary>One hero's story entry.</summary>
public sealed class HeroStory
{
    public StoryData data;

    public StoryData Data => data;
}

/// <summary>The authored status signs, indexed by sign code (<see cref="Constant.SIGN_STUN"/> ...). Fixed for the run.</summary>
public sealed class SignTable
{
    public List<SignData> signPrefabs = [];

    /// <summary>The sign of a code, or null when the code is at or above the number of signs.</summary>
    public SignData? Get(byte id) => id < signPrefabs.Count ? signPrefabs[id] : null;

    /// <summary>The template of a sign code (its resource, loaded once), or null for an unknown code or resource.</summary>
    public Engine.GameObject? GetTemplate(byte id) =>
        Get(id)?.prefab is { Length: > 0 } path ? Engine.Resources.Load<Engine.GameObject>(path) : null;
}
