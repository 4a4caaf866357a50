/*
 * Checks how the resource catalogue turns paths into sprites, texts and object templates.
 * Resources are registered by exact path or through a provider for a path prefix, and loading
 * returns the same stored object each time. Templates are kept inactive, and only copies made with
 * Instantiate come alive. A load that fails returns null and leaves a line in the world's log, so
 * many tests count log lines as well as results.
 */
using System.Numerics;

namespace Tazzeri.Engine.Tests.Resources;

public sealed class ResourceCatalogTests
{
    /// <summary>
    /// Counts its creation calls, which shows whether an object has really come alive.
    /// </summary>
    private sealed class Marker : Behaviour
    {
        public int CreatedCalls;

        protected internal override void OnCreated() => CreatedCalls++;
    }

    private static Sprite Dot(string name) => new(name, 8, 8, new SpriteRecipe().FillCircle(new Vector2(0.5f), 0.5f, Color.White));

    /// <summary>
    /// Besides a path that is merely missing, these are parent steps, absolute paths, a drive
    /// letter, a backslash and an empty path. The backslash case fails although Sprites/coin is
    /// registered, so separators are not converted.
    /// </summary>
    [Theory]
    [InlineData("Sprites/missing")]
    [InlineData("../secrets.txt")]
    [InlineData("Sprites/../../etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/Windows/win.ini")]
    [InlineData("Sprites\\coin")]
    [InlineData("")]
    public void Unknown_or_unsafe_paths_give_null_and_one_debug_line(string path)
    {
        using var t = new TestWorld();
        var catalog = ResourceCatalog.Of(t.World);
        catalog.RegisterSprite("Sprites/coin", Dot("coin"));

        Assert.Null(catalog.Load<Sprite>(path));
        // The repeated load must fail again without logging again, or a lookup made each frame
        // would flood the log.
        Assert.Null(catalog.Load<Sprite>(path));
        Assert.Single(t.Log);
    }

    [Fact]
    public void Unsafe_paths_cannot_be_registered()
    {
        using var t = new TestWorld();
        var catalog = ResourceCatalog.Of(t.World);
        Assert.Throws<ArgumentException>(() => catalog.RegisterText("../x", "a"));
        // The prefix of a pattern is held to the same path rules as a full path.
        Assert.Throws<ArgumentException>(() => catalog.RegisterPattern("/abs", _ => null));
    }

    [Fact]
    public void Pattern_providers_answer_a_path_family_and_keep_their_answers()
    {
        using var t = new TestWorld();
        var catalog = ResourceCatalog.Of(t.World);
        var asked = 0;
        catalog.RegisterPattern("Sprites/", path =>
        {
            asked++;
            // Returning null means that the provider has nothing for this path.
            return path.EndsWith("_Preview_small", StringComparison.Ordinal) ? Dot(path) : null;
        });
        // An exact registration wins over a pattern covering the same path, even when the pattern
        // came first.
        catalog.RegisterSprite("Sprites/coin", Dot("coin"));

        var a = catalog.Load<Sprite>("Sprites/Knight_Preview_small");
        Assert.NotNull(a);
        Assert.Same(a, catalog.Load<Sprite>("Sprites/Knight_Preview_small"));
        Assert.Equal("coin", catalog.Load<Sprite>("Sprites/coin")!.Name);
        // Only the first Knight load reached the provider; the second used the kept answer, and
        // the coin was found by its exact path.
        Assert.Equal(1, asked);
        Assert.Null(catalog.Load<Sprite>("Sprites/Knight_Preview_huge"));
        Assert.Single(t.Log);
    }

    [Fact]
    public void LoadAll_lists_a_folder_in_ordinal_path_order_with_the_requested_type_only()
    {
        using var t = new TestWorld();
        var catalog = ResourceCatalog.Of(t.World);
        // Names are registered out of order. UI/UIx begins with the same letters as the folder but
        // is not inside it, whereas the nested entry is.
        foreach (var name in new[] { "UI/UI/Shop", "UI/UI/Lobby", "UI/UI/A/Nested", "UI/Other/X", "UI/UIx" })
        {
            catalog.RegisterTemplate(name, () =>
            {
                var go = new GameObject(name);
                go.AddComponent<Marker>();
                return go;
            });
        }

        catalog.RegisterText("UI/UI/Notes", "not a template");

        var names = catalog.LoadAll<Marker>("UI/UI").Select(m => m.Name).ToArray();
        Assert.Equal(["UI/UI/A/Nested", "UI/UI/Lobby", "UI/UI/Shop"], names);
        // The text in the same folder is passed over without a log line, unlike a single load that
        // asks for the wrong type.
        Assert.Empty(t.Log);
    }

    [Fact]
    public void Templates_are_built_once_stay_asleep_and_come_alive_in_copies()
    {
        using var t = new TestWorld();
        var catalog = ResourceCatalog.Of(t.World);
        var builds = 0;
        // The factory runs on the first load and not again, so builds stays at 1 while the
        // template is reused.
        catalog.RegisterTemplate("Effects/Hit", () =>
        {
            builds++;
            var root = new GameObject("Hit");
            var child = new GameObject("Spark");
            child.AddComponent<Marker>();
            child.Transform.SetParent(root.Transform);
            root.AddComponent<Marker>();
            return root;
        });

        var template = catalog.Load<GameObject>("Effects/Hit")!;
        Assert.Same(template, catalog.Load<GameObject>("Effects/Hit"));
        Assert.Equal(1, builds);
        // The template is inactive, has had no creation call and cannot be found by name, so game
        // code does not run into it.
        Assert.False(template.ActiveInHierarchy);
        Assert.Equal(0, template.GetComponent<Marker>()!.CreatedCalls);
        Assert.Null(GameObject.Find("Hit"));

        var copy = catalog.Instantiate("Effects/Hit")!;
        Assert.True(copy.ActiveInHierarchy);
        // The copy stands at the top of the hierarchy, and both its root and its child get exactly
        // one creation call.
        Assert.Null(copy.Transform.Parent);
        Assert.Equal(1, copy.GetComponent<Marker>()!.CreatedCalls);
        Assert.Equal(1, copy.Transform.Find("Spark")!.GameObject.GetComponent<Marker>()!.CreatedCalls);
        Assert.Same(copy, GameObject.Find("Hit"));

        t.World.Scenes.Register("Next", _ => { });
        t.World.Scenes.Load("Next");
        // The frame carries out the scene change, which must leave templates alive because they
        // belong to the catalogue and not to a scene.
        t.Frames(1);
        Assert.False(template.IsDestroyed);
        Assert.NotNull(global::Tazzeri.Engine.Resources.Instantiate("Effects/Hit"));
    }

    [Fact]
    public void A_template_made_by_a_pattern_provider_sleeps_like_a_registered_one()
    {
        using var t = new TestWorld();
        var catalog = ResourceCatalog.Of(t.World);
        catalog.RegisterPattern("Gameplay/", path =>
        {
            var go = new GameObject(path);
            go.AddComponent<Marker>();
            return go;
        });

        var template = catalog.Load<Marker>("Gameplay/Bounty")!;
        // The object was built active inside the provider, so it has to be put to sleep without
        // its creation call having run.
        Assert.Equal(0, template.CreatedCalls);
        Assert.False(template.GameObject.ActiveInHierarchy);
        Assert.Equal(1, catalog.Instantiate("Gameplay/Bounty")!.GetComponent<Marker>()!.CreatedCalls);
    }

    [Fact]
    public void A_resource_of_another_type_gives_null_with_a_line()
    {
        using var t = new TestWorld();
        var catalog = ResourceCatalog.Of(t.World);
        catalog.RegisterText("Tables/Tips", "[]");
        Assert.Equal("[]", catalog.Load<TextAsset>("Tables/Tips")!.Text);
        // The asset's name is the last part of its path.
        Assert.Equal("Tips", catalog.Load<TextAsset>("Tables/Tips")!.Name);
        // The path exists but holds text, so this load alone accounts for the log line below.
        Assert.Null(catalog.Load<Sprite>("Tables/Tips"));
        Assert.Single(t.Log);
    }
}
