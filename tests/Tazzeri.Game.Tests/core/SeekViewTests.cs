/*
 * Runs seekers and colliders in a bound World and checks what each seeker reports as objects come
 * into range, leave it, get switched off or are copied. The constructor binds the world, adds a
 * log sink and creates the sensor, and each test then places views with Seeker or Collider and
 * advances time with Step. Results are read from HitList, from the notes Record collects, or from
 * the log. The binding has to stay open for the whole test, since objects are created without
 * naming a world, and Dispose ends it.
 */
using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Tests.Core;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which keeps other
/// members of the collection from running beside the allocation test below.
/// </summary>
[Collection(SteadyFrameCollection.Name)]
public sealed class SeekViewTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly World _world = new();
    private readonly World.BindingScope _scope;
    private readonly List<(LogLevel Level, string Line)> _log = [];
    private readonly SeekManager _manager;

    public SeekViewTests()
    {
        // Bind comes before the first GameObject, because the sensor below finds its world through
        // the binding.
        _scope = _world.Bind();
        _world.Log.AddSink((level, line) => _log.Add((level, line)));
        _manager = new GameObject("Sensor").AddComponent<SeekManager>();
    }

    public void Dispose() => _scope.Dispose();

    [Fact]
    public void An_object_that_stays_in_range_enters_once_and_exits_when_it_leaves_with_the_current_list_each_time()
    {
        var seeker = Seeker("Seeker", 0f);
        var target = Collider("Target", 1f);
        var notes = Record(seeker);

        // Five frames in range must still give one enter and one list note. The notes are not
        // cleared afterwards, so the later check compares the whole history.
        Step(5);
        Assert.Equal(["enter Target", "list Target"], notes);
        Assert.Equal([target.GameObject], seeker.HitList);

        target.Transform.Position = new Vector3(10f, 0f, 0f);
        Step(3);
        // The last note is "list " with nothing after it, because joining the names of an empty
        // list gives an empty string.
        Assert.Equal(["enter Target", "list Target", "exit Target", "list "], notes);
        Assert.Empty(seeker.HitList);
    }

    [Fact]
    public void Two_seekers_in_each_others_range_each_report_the_other_and_colliders_report_nothing()
    {
        var a = Seeker("A", 0f);
        var b = Seeker("B", 2f);
        var lone = Collider("C", 1f);
        var c = Collider("D", 1.5f);
        var notes = Record(lone);
        Step(2);
        // The order is that of creation and not of distance: B at 2 comes before C at 1 and D at
        // 1.5. A seeker leaves itself out of its own list.
        Assert.Equal([b.GameObject, lone.GameObject, c.GameObject], a.HitList);
        Assert.Equal([a.GameObject, lone.GameObject, c.GameObject], b.HitList);
        Assert.Empty(notes);
    }

    [Fact]
    public void Handlers_may_destroy_what_entered_and_switch_off_views_the_sensor_has_yet_to_walk()
    {
        var seeker = Seeker("Seeker", 0f);
        // The test body destroys nothing itself, so the destroyed objects and the Collided and
        // Existed log lines checked below depend on this component.
        seeker.GameObject.AddComponent<TestSeek>();
        var doomed = new[] { Collider("One", 1f), Collider("Two", -1f) };
        var late = Collider("Late", 0.5f);
        var notes = Record(seeker);
        // The first object to come switches off one that is listed after it.
        seeker.OnObjectEnter += (_, e) =>
        {
            if (e.gameObject == doomed[0].GameObject)
            {
                late.GameObject.SetActive(false);
            }
        };

        // The first step delivers the enters, during which objects are destroyed and Late is
        // switched off. The second lets the sensor notice that they are gone.
        Step(1);
        Step(1);
        Assert.Contains((LogLevel.Info, "Collided Game Object = One"), _log);
        Assert.Contains((LogLevel.Info, "Collided Game Object = Two"), _log);
        Assert.DoesNotContain("enter Late", notes);
        Assert.All(doomed, v => Assert.True(v.GameObject.IsDestroyed));
        // Gone from the sensor, so gone from range.
        Assert.Contains((LogLevel.Info, "Existed Game Object = One"), _log);
        Assert.Contains((LogLevel.Info, "Existed Game Object = Two"), _log);
        Assert.Empty(seeker.HitList);
        // The sink keeps the level next to the text so that an error with any wording fails the
        // test.
        Assert.DoesNotContain(_log, l => l.Level == LogLevel.Error);

        late.GameObject.SetActive(true);
        Step(1);
        Assert.Equal([late.GameObject], seeker.HitList);
    }

    [Fact]
    public void A_view_joins_again_when_switched_on_again_and_follows_a_sensor_made_after_it()
    {
        var seeker = Seeker("Seeker", 0f);
        var target = Collider("Target", 1f);
        Step(1);
        target.GameObject.SetActive(false);
        // Switching off takes the view out of the sensor's list at once, without a step, while the
        // seeker's HitList is brought up to date by the next step.
        Assert.DoesNotContain(target, _manager.View);
        Step(1);
        Assert.Empty(seeker.HitList);

        target.GameObject.SetActive(true);
        Assert.Contains(target, _manager.View);
        Step(1);
        Assert.Equal([target.GameObject], seeker.HitList);

        // The newest sensor wins; the views move to it.
        var newer = new GameObject("Sensor 2").AddComponent<SeekManager>();
        // Both views, the seeker and the target, must have moved to the newer sensor after these
        // frames, hence the count of 2 and the empty old list.
        Step(2);
        Assert.Same(newer, SeekManager.instance);
        Assert.Empty(_manager.View);
        Assert.Equal(2, newer.View.Count);
        Assert.Equal([target.GameObject], seeker.HitList);
    }

    [Fact]
    public void A_copy_of_a_seeker_starts_with_nothing_in_range_and_its_own_event_objects()
    {
        var seeker = Seeker("Seeker", 0f);
        Collider("Target", 1f);
        Step(1);
        // The copy is taken while the seeker has Target in range, so an empty HitList shows that
        // the hits were not copied along.
        var copy = GameObject.Instantiate(seeker.GameObject).GetComponent<SeekView>()!;
        Assert.Empty(copy.HitList);

        var events = new Dictionary<object, object>();
        // Keying by sender keeps the last event object of each seeker. Two keys show that each one
        // raises the event with itself as sender.
        seeker.OnListUpdate += (sender, e) => events[sender!] = e;
        copy.OnListUpdate += (sender, e) => events[sender!] = e;
        Step(2);
        Assert.Equal(2, events.Count);
        Assert.NotSame(events[seeker], events[copy]);
        Assert.Contains(seeker.GameObject, copy.HitList);
        Assert.DoesNotContain(seeker.GameObject, seeker.HitList);
    }

    [Fact]
    public void Notifications_reuse_their_event_objects_and_allocate_nothing()
    {
        var seeker = Seeker("Seeker", 0f);
        var movers = new List<SeekView>();
        for (var i = 0; i < 30; i++)
        {
            movers.Add(Collider("M" + i, 0.1f * i));
        }

        // Comparing by reference counts instances, so two event objects with equal contents would
        // still count as two.
        var events = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var count = 0;
        seeker.OnObjectEnter += (_, e) => count++;
        seeker.OnObjectExit += (_, e) => count++;
        seeker.OnListUpdate += (_, e) => count++;
        void Capture(object? s, object e) => events.Add(e);
        seeker.OnObjectEnter += Capture;
        seeker.OnObjectExit += Capture;
        seeker.OnListUpdate += Capture;

        void Run(int frames)
        {
            // The first frame of a run moves everything out and an even count ends with everything
            // back in. Run(4) therefore leaves all movers in range, and the first frame of Run(40)
            // already produces 30 exits.
            for (var f = 0; f < frames; f++)
            {
                // Every other frame the movers jump out of range and back.
                var x = f % 2 == 0 ? 20f : 0f;
                for (var i = 0; i < movers.Count; i++)
                {
                    movers[i].Transform.Position = new Vector3(x + 0.1f * i, 0f, 0f);
                }

                _world.Step(Frame);
            }
        }

        Run(4);
        // Three objects in total means one for each kind of event, however many movers triggered
        // it.
        Assert.Equal(3, events.Count);
        // Detaching comes before the byte count is read, because each of these lines creates a
        // delegate and would otherwise show up as an allocation. The four frames above also serve
        // as warm-up.
        seeker.OnObjectEnter -= Capture;
        seeker.OnObjectExit -= Capture;
        seeker.OnListUpdate -= Capture;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var counted = count;
        Run(40);
        // With 30 movers over 40 frames, the check that follows expects 30 * 40 * 2 = 2400
        // notifications, which proves that the zero bytes were not measured on idle frames.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Each frame every mover enters or exits, each followed by a list update.
        Assert.Equal(movers.Count * 40 * 2, count - counted);
    }

    private static SeekView Seeker(string name, float x) => Sensor(name, x, EntityType.Seeker);

    private static SeekView Collider(string name, float x) => Sensor(name, x, EntityType.Collider);

    /// <summary>
    /// Seekers and colliders get the same two bounds and differ just in entityType. With these
    /// sizes, tests treat offsets up to 2.9 as in range and 10 or more as out.
    /// </summary>
    private static SeekView Sensor(string name, float x, EntityType type)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(x, 0f, 0f);
        var view = go.AddComponent<SeekView>();
        view.entityType = type;
        view.rangeBound = new Rectangle(6f, 6f, 0f, 0f);
        view.colliderBound = new Rectangle(1f, 1f, 0f, 0f);
        return view;
    }

    private static List<string> Record(SeekView view)
    {
        var notes = new List<string>();
        view.OnObjectEnter += (_, e) => notes.Add("enter " + e.gameObject!.Name);
        view.OnObjectExit += (_, e) => notes.Add("exit " + e.gameObject!.Name);
        // The names are joined immediately because the event object is reused, so a kept reference
        // would later show the contents of another update.
        view.OnListUpdate += (_, e) => notes.Add("list " + string.Join(",", e.gameObjects.Select(g => g.Name)));
        return notes;
    }

    private void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            _world.Step(Frame);
        }
    }
}
