using Tazzeri.Game.Backend;

namespace Tazzeri.Game.Core;

/// <summary>
/// Holds the game tables: the authored skins, stories and signs (read from the embedded JSON tables) and the
/// downloaded heroes, maps, leagues and season-pass levels (filled from the game data). Game thread only.
/// </summary>
public sealed class TableManager
{
    /// <summary>Resource names of the authored tables inside this assembly.</summary>
    public const string SkinsResource = "Tazzeri.Game.content.tables.skins.json";
    public const string StoriesResource = "Tazzeri.Game.content.tables.stories.json";
    public const string SignsResource = "Tazzeri.Game.content.tables.signs.json";

    private HeroTable m_heroTable = new();
    private SignTable m_signTable = new();
    private StoryTable m_storyTable = new();
    private MapTable m_MapTable = new();
    private SkinHeroTable m_SkinHero = new();
    private LeagueTable m_LeagueTable = new();
    private TZPassTable m_TZPassTable = new();

    public HeroTable Heroes => m_heroTable;
    public SignTable Signs => m_signTable;
    public StoryTable Story => m_storyTable;
    public MapTable Map => m_MapTable;
    public SkinHeroTable skins => m_SkinHero;
    public LeagueTable Leagues => m_LeagueTable;
    public TZPassTable TZPass => m_TZPassTable;

    /// <summary>Creates the four downloaded tables empty (hero, map, league, season pass).</summary>
    public void Init()
    {
        m_heroTable = new HeroTable();
        m_MapTable = new MapTable();
        m_LeagueTable = new LeagueTable();
        m_TZPassTable = new TZPassTable();
    }

    /// <summary>Reads the authored tables from their JSON texts (the shape of each table's fields).</summary>
    /// <exception cref="System.Text.Json.JsonException">A text is not well-formed JSON.</exception>
    public void LoadAuthored(string skinsJson, string storiesJson, string signsJson)
    {
        m_SkinHero = JsonRecordMapper.Map<SkinHeroTable>(skinsJson);
        m_storyTable = JsonRecordMapper.Map<StoryTable>(storiesJson);
        m_signTable = JsonRecordMapper.Map<SignTable>(signsJson);
    }

    /// <summary>Reads the authored tables shipped inside this assembly.</summary>
    public void LoadAuthored() =>
        LoadAuthored(ReadResource(SkinsResource), ReadResource(StoriesResource), ReadResource(SignsResource));

    /// <summary>
    /// Hands the downloaded game data to the tables, which keep these very collections. Null leaves a table empty.
    /// </summary>
    public void SetDownloaded(HeroData[]? heroes, List<MapData>? maps, List<LeagueData>? leagues, List<GSTZPass>? pass)
    {
        m_heroTable.Set(heroes);
        m_MapTable.Set(maps);
        m_LeagueTable.Set(leagues);
        m_TZPassTable.Set(pass);
    }

    private static string ReadResource(string name)
    {
        using var stream = typeof(TableManager).Assembly.GetManifestResourceStream(name)
            ?? throw new InvalidOperationException($"Table resource \"{name}\" is missing from {typeof(TableManager).Assembly.GetName().Name}.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
