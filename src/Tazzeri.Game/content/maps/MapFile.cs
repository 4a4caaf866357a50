using System.Globalization;
using System.Numerics;

namespace Tazzeri.Game.Content;

/// <summary>What a cell of a map grid holds.</summary>
public enum MapCell : byte
{
    Ground,
    Wall,
    Bush,
    RuneBox,
    Spawn,
    YellowCircle,
    TutorialRuneBox,
}

/// <summary>A spawn point: its seat, its cell and the yaw a hero starts with there (degrees, 0 to 360).</summary>
public readonly record struct MapSpawn(int Seat, int Column, int Row, float Yaw);

/// <summary>The zone's scene values (see the zone): start and final scale, and its timing and damage.</summary>
public sealed record ZoneSettings
{
    /// <summary>The safe area's scale at the start (x and z the ground size, y its height); zero: the playable ground.</summary>
    public Vector3 StartScale { get; init; }

    /// <summary>The configured final scale (<c>m_finalSafeArea</c>).</summary>
    public Vector3 FinalScale { get; init; } = new(8f, 10f, 8f);

    /// <summary>How far toward the final scale the zone really shrinks, 0 to 1 (<c>m_safeAreaThreadHold</c>).</summary>
    public float Threshold { get; init; } = 1f;

    /// <summary>Damage per tick outside the safe area (<c>m_damage</c>).</summary>
    public float Damage { get; init; } = 100f;

    /// <summary>Seconds between damage ticks (<c>m_damageDelay</c>).</summary>
    public float DamageDelay { get; init; } = 1f;

    /// <summary>Seconds of rest between shrink bursts (<c>m_updateZoneDelay</c>).</summary>
    public float RestDelay { get; init; } = 5f;

    /// <summary>Seconds of each shrink burst (<c>m_updateDuration</c>).</summary>
    public float BurstDuration { get; init; } = 10f;

    /// <summary>Seconds from the zone's start to its first rest and damage tick (<c>m_startDelay</c>).</summary>
    public float StartDelay { get; init; } = 15f;
}

/// <summary>A tutorial step as the map authors it: id, title, instruction, whether the hero may move, and the
/// names of the scene objects shown with it.</summary>
public sealed record MapGuide(string Id, string Title, string Todo, bool PlayerCanMove, IReadOnlyList<string> RequireObjects);

/// <summary>
/// A map file: a small header of "key value..." lines, then the line "grid" and one text row per grid row, the
/// first row at the far (+Z) edge and the first column at the left (-X) edge. Cells: '.' ground, '#' wall,
/// '*' bush, 'R' rune box, '0' to '9' the spawn point of that seat (its yaw given by a "spawn SEAT YAW" line),
/// 'Y' the tutorial's yellow circle, 'T' the tutorial's rune box. The grid's edge is all wall. Lines starting
/// with ';' are comments. <see cref="Parse"/> checks everything and names the file and line of the first fault.
/// Immutable once parsed; any thread.
/// </summary>
public sealed class MapFile
{
    private readonly MapCell[] _cells;

    private MapFile(string name, int width, int depth, MapCell[] cells)
    {
        Name = name;
        Width = width;
        Depth = depth;
        _cells = cells;
    }

    /// <summary>The scene name.</summary>
    public string Name { get; }

    /// <summary>Columns (along X).</summary>
    public int Width { get; }

    /// <summary>Rows (along Z).</summary>
    public int Depth { get; }

    /// <summary>World units per cell.</summary>
    public float CellSize { get; private init; } = 1f;

    /// <summary>Height of the walls.</summary>
    public float WallHeight { get; private init; } = 1.6f;

    /// <summary>Height of the bushes.</summary>
    public float BushHeight { get; private init; } = 1f;

    /// <summary>The zone's values.</summary>
    public ZoneSettings Zone { get; private init; } = new();

    /// <summary>The effect amount of a Protection (0) and a Damage (1) rune (<c>runeReward</c>).</summary>
    public IReadOnlyList<int> RuneReward { get; private init; } = [300, 30];

    /// <summary>The share of Protection (0) and Damage (1) runes among the boxes (<c>runePercent</c>).</summary>
    public IReadOnlyList<float> RunePercent { get; private init; } = [0.5f, 0.5f];

    /// <summary>The spawn points in seat order (seat i at index i).</summary>
    public IReadOnlyList<MapSpawn> Spawns { get; private init; } = [];

    /// <summary>The tutorial steps in file order (empty on other maps).</summary>
    public IReadOnlyList<MapGuide> Guides { get; private init; } = [];

    /// <summary>The cell at a column and row.</summary>
    public MapCell this[int column, int row] => _cells[row * Width + column];

    /// <summary>The world position of a cell's centre on the ground (the map is centred on the origin).</summary>
    public Vector3 CellCentre(int column, int row) =>
        new((column - (Width - 1) * 0.5f) * CellSize, 0f, ((Depth - 1) * 0.5f - row) * CellSize);

    /// <summary>
    /// Parses a map file. <paramref name="fileName"/> names it in errors.
    /// </summary>
    /// <exception cref="MapFormatException">The text is not a valid map, with the file, line and fault.</exception>
    public static MapFile Parse(string text, string fileName)
    {
        ArgumentNullException.ThrowIfNull(text);
        return new Parser(text, fileName).Run();
    }

    private sealed class Parser(string text, string fileName)
    {
        private readonly Dictionary<string, int> _seen = new(StringComparer.Ordinal);
        private readonly Dictionary<int, (float Yaw, int Line)> _spawnYaws = [];
        private readonly List<(MapGuide Guide, int Line)> _guideLines = [];
        private string[] _lines = [];
        private int _line;
        private string? _name;
        private int _width;
        private int _depth;
        private float _cell = 1f;
        private float _wallHeight = 1.6f;
        private float _bushHeight = 1f;
        private ZoneSettings _zone = new();
        private int[] _runeReward = [300, 30];
        private float[] _runePercent = [0.5f, 0.5f];

        public MapFile Run()
        {
            _lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
            var gridStart = -1;
            for (_line = 0; _line < _lines.Length; _line++)
            {
                var line = _lines[_line].Trim();
                if (line.Length == 0 || line[0] == ';')
                {
                    continue;
                }

                if (line == "grid")
                {
                    gridStart = _line + 1;
                    break;
                }

                Header(line);
            }

            if (_name is null)
            {
                throw Fail("the header has no \"name\" line", 0);
            }

            if (_width == 0)
            {
                throw Fail("the header has no \"size\" line", 0);
            }

            if (gridStart < 0)
            {
                throw Fail("no \"grid\" line after the header", _lines.Length - 1);
            }

            return Grid(gridStart);
        }

        private void Header(string line)
        {
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            var key = parts[0];
            if (key is not ("spawn" or "guide") && !_seen.TryAdd(key, _line))
            {
                throw Fail($"\"{key}\" is given twice (first on line {_seen[key] + 1})");
            }

            switch (key)
            {
                case "name":
                    Count(parts, 1);
                    _name = parts[1];
                    break;
                case "size":
                    Count(parts, 2);
                    _width = Int(parts[1], 3, 256);
                    _depth = Int(parts[2], 3, 256);
                    break;
                case "cell":
                    Count(parts, 1);
                    _cell = Number(parts[1], 0.1f, 10f);
                    break;
                case "wall_height":
                    Count(parts, 1);
                    _wallHeight = Number(parts[1], 0.1f, 20f);
                    break;
                case "bush_height":
                    Count(parts, 1);
                    _bushHeight = Number(parts[1], 0.1f, 20f);
                    break;
                case "zone_scale":
                    Count(parts, 3);
                    _zone = _zone with { StartScale = Vector(parts) };
                    break;
                case "zone_final":
                    Count(parts, 3);
                    _zone = _zone with { FinalScale = Vector(parts) };
                    break;
                case "zone_threshold":
                    Count(parts, 1);
                    _zone = _zone with { Threshold = Number(parts[1], 0f, 1f) };
                    break;
                case "zone_damage":
                    Count(parts, 1);
                    _zone = _zone with { Damage = Number(parts[1], 0f, 100000f) };
                    break;
                case "zone_damage_delay":
                    Count(parts, 1);
                    _zone = _zone with { DamageDelay = Number(parts[1], 0.05f, 3600f) };
                    break;
                case "zone_rest":
                    Count(parts, 1);
                    _zone = _zone with { RestDelay = Number(parts[1], 0f, 3600f) };
                    break;
                case "zone_burst":
                    Count(parts, 1);
                    _zone = _zone with { BurstDuration = Number(parts[1], 0f, 3600f) };
                    break;
                case "zone_start_delay":
                    Count(parts, 1);
                    _zone = _zone with { StartDelay = Number(parts[1], 0f, 3600f) };
                    break;
                case "rune_reward":
                    Count(parts, 2);
                    _runeReward = [Int(parts[1], 0, 100000), Int(parts[2], 0, 100000)];
                    break;
                case "rune_percent":
                    Count(parts, 2);
                    _runePercent = [Number(parts[1], 0f, 1f), Number(parts[2], 0f, 1f)];
                    break;
                case "spawn":
                    Count(parts, 2);
                    var seat = Int(parts[1], 0, 9);
                    var yaw = Number(parts[2], -360f, 360f);
                    if (_spawnYaws.TryGetValue(seat, out var earlier))
                    {
                        throw Fail($"spawn {seat} is given twice (first on line {earlier.Line + 1})");
                    }

                    _spawnYaws[seat] = (((yaw % 360f) + 360f) % 360f, _line);
                    break;
                case "guide":
                    _guideLines.Add((Guide(line), _line));
                    break;
                default:
                    throw Fail($"unknown header key \"{key}\"");
            }
        }

        private MapGuide Guide(string line)
        {
            // guide ID | title | instruction | move yes/no | object names, space separated
            var fields = line["guide".Length..].Split('|');
            if (fields.Length != 5)
            {
                throw Fail("a guide line is \"guide ID | title | instruction | yes or no | objects\"");
            }

            var id = fields[0].Trim();
            if (id.Length == 0)
            {
                throw Fail("a guide needs an id");
            }

            var move = fields[3].Trim() switch
            {
                "yes" => true,
                "no" => false,
                var other => throw Fail($"a guide's move field is yes or no, not \"{other}\""),
            };
            var objects = fields[4].Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            return new MapGuide(id, fields[1].Trim(), fields[2].Trim(), move, objects);
        }

        private MapFile Grid(int first)
        {
            var cells = new MapCell[_width * _depth];
            var spawnCells = new Dictionary<int, (int Column, int Row, int Line)>();
            var singles = new Dictionary<MapCell, int>();
            for (var row = 0; row < _depth; row++)
            {
                _line = first + row;
                if (_line >= _lines.Length || _lines[_line].TrimEnd().Length == 0)
                {
                    throw Fail($"the grid has {row} rows; the header's size says {_depth}");
                }

                var text = _lines[_line].TrimEnd();
                if (text.Length != _width)
                {
                    throw Fail($"grid row {row + 1} is {text.Length} cells wide; the header's size says {_width}");
                }

                for (var column = 0; column < _width; column++)
                {
                    var ch = text[column];
                    var cell = Cell(ch, column);
                    var edge = row == 0 || column == 0 || row == _depth - 1 || column == _width - 1;
                    if (edge && cell != MapCell.Wall)
                    {
                        throw Fail($"column {column + 1} is on the map's edge and must be wall ('#'), not '{ch}'");
                    }

                    if (cell == MapCell.Spawn)
                    {
                        var seat = ch - '0';
                        if (spawnCells.TryGetValue(seat, out var other))
                        {
                            throw Fail($"spawn point {seat} appears twice (first on line {other.Line + 1})");
                        }

                        spawnCells[seat] = (column, row, _line);
                    }
                    else if (cell is MapCell.YellowCircle or MapCell.TutorialRuneBox && !singles.TryAdd(cell, _line))
                    {
                        throw Fail($"'{ch}' may appear once (first on line {singles[cell] + 1})");
                    }

                    cells[row * _width + column] = cell;
                }
            }

            for (_line = first + _depth; _line < _lines.Length; _line++)
            {
                if (_lines[_line].Trim().Length > 0)
                {
                    throw Fail($"text after the grid's {_depth} rows");
                }
            }

            CheckGuideObjects(singles);
            return new MapFile(_name!, _width, _depth, cells)
            {
                CellSize = _cell,
                WallHeight = _wallHeight,
                BushHeight = _bushHeight,
                Zone = _zone,
                RuneReward = _runeReward,
                RunePercent = _runePercent,
                Spawns = Spawns(spawnCells, first),
                Guides = [.. _guideLines.Select(static g => g.Guide)],
            };
        }

        private void CheckGuideObjects(Dictionary<MapCell, int> singles)
        {
            foreach (var (guide, line) in _guideLines)
            {
                foreach (var name in guide.RequireObjects)
                {
                    var cell = name switch
                    {
                        "YellowCycle" => MapCell.YellowCircle,
                        "TutorialRuneBox" => MapCell.TutorialRuneBox,
                        _ => throw Fail($"guide \"{guide.Id}\" names \"{name}\"; its objects are YellowCycle and TutorialRuneBox", line),
                    };
                    if (!singles.ContainsKey(cell))
                    {
                        throw Fail($"guide \"{guide.Id}\" shows {name}, but the grid has no '{(cell == MapCell.YellowCircle ? 'Y' : 'T')}'", line);
                    }
                }
            }
        }

        private MapSpawn[] Spawns(Dictionary<int, (int Column, int Row, int Line)> cells, int gridStart)
        {
            if (cells.Count == 0)
            {
                throw Fail("the grid has no spawn point ('0' to '9')", gridStart);
            }

            var spawns = new MapSpawn[cells.Count];
            for (var seat = 0; seat < cells.Count; seat++)
            {
                if (!cells.TryGetValue(seat, out var cell))
                {
                    throw Fail($"spawn point {seat} is missing: seats run from 0 without gaps ({cells.Count} points found)", gridStart);
                }

                if (!_spawnYaws.TryGetValue(seat, out var yaw))
                {
                    throw Fail($"spawn point {seat} has no \"spawn {seat} YAW\" line in the header", cell.Line);
                }

                spawns[seat] = new MapSpawn(seat, cell.Column, cell.Row, yaw.Yaw);
            }

            foreach (var (seat, yaw) in _spawnYaws)
            {
                if (!cells.ContainsKey(seat))
                {
                    throw Fail($"spawn {seat} has no '{seat}' in the grid", yaw.Line);
                }
            }

            return spawns;
        }

        private MapCell Cell(char ch, int column) => ch switch
        {
            '.' => MapCell.Ground,
            '#' => MapCell.Wall,
            '*' => MapCell.Bush,
            'R' => MapCell.RuneBox,
            >= '0' and <= '9' => MapCell.Spawn,
            'Y' => MapCell.YellowCircle,
            'T' => MapCell.TutorialRuneBox,
            _ => throw Fail($"column {column + 1} holds '{ch}', which is no map cell (. # * R 0-9 Y T)"),
        };

        private void Count(string[] parts, int values)
        {
            if (parts.Length != values + 1)
            {
                throw Fail($"\"{parts[0]}\" takes {values} value{(values == 1 ? "" : "s")}, not {parts.Length - 1}");
            }
        }

        private int Int(string s, int min, int max) =>
            int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max
                ? v
                : throw Fail($"\"{s}\" is not a whole number from {min} to {max}");

        private float Number(string s, float min, float max) =>
            float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) && v >= min && v <= max
                ? v
                : throw Fail($"\"{s}\" is not a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");

        private Vector3 Vector(string[] parts) =>
            new(Number(parts[1], 0f, 1000f), Number(parts[2], 0f, 1000f), Number(parts[3], 0f, 1000f));

        private MapFormatException Fail(string message) => Fail(message, _line);

        private MapFormatException Fail(string message, int line) =>
            new($"{fileName}:{line + 1}: {message}", fileName, line + 1);
    }
}

/// <summary>A map file that cannot be used; the message names the file and line.</summary>
public sealed class MapFormatException(string message, string fileName, int line) : Exception(message)
{
    /// <summary>The file's name.</summary>
    public string FileName { get; } = fileName;

    /// <summary>The 1-based line of the fault.</summary>
    public int Line { get; } = line;
}
