/*
 * Holds the rule that scenes share no changeable static state, and tests it in two ways. By
 * reflection, MutableStaticScan walks the statics of the assemblies in Shipped, and its findings
 * must match the keys of Allowed in both directions. The nested Planted and PlantedGeneric types
 * give that scan fields with known answers, so a scan that misses a kind, or flags too much, fails
 * its own test. At run time, threads that each own a scene read their managers side by side and
 * count the reads that return something else.
 */
using System.Collections.Frozen;
using System.Collections.Immutable;
using System.Reflection;
using Pindle.Platform.Mathx;
using Pindle.Platform.Render;
using Pindle.Platform.Scene;
using Pindle.Platform.Storage;
using Tarnwick.Pindle;
using Tarnwick.Pindle.Managers;
using Xunit;

namespace Pindle.Tests.Reliability;

/// <summary>
/// State lives in a scene or in its owner, never in the process: several scenes run side by side (the tests,
/// a window beside a headless run), and a static one of them writes is a static the others read.
/// </summary>
public sealed class ProcessWideStateTests
{
    /// <summary>
    /// Each type here only stands for its assembly. An assembly with no entry is not scanned, so a
    /// new one needs a line here before the rule covers it.
    /// </summary>
    private static readonly Assembly[] Shipped =
    {
        typeof(Scene).Assembly,
        typeof(SaveManager).Assembly,
        typeof(Pindle.Content.GameSceneBuilder).Assembly,
        typeof(Pindle.Backend.WindowLoop).Assembly,
        typeof(Pindle.Desktop.GameOptions).Assembly,
        typeof(Pindle.Demos.Scenes).Assembly,
    };

    /// <summary>The only static state allowed in src/, each with why it may be shared by every scene.</summary>
    private static readonly Dictionary<string, string> Allowed = new()
    {
        ["Pindle.Platform.Scene.Scene._current"] =
            "the scene whose frame runs on this thread: a pointer per thread, the way scene singletons find their scene",

        ["Pindle.Platform.Scene.HookSet.Cache"] = "which hooks a component type overrides: a fact about the type, the same in every scene; thread-safe",
        ["Pindle.Platform.Scene.Instantiator.FieldCache"] = "which fields of a component type are copied: a fact about the type; thread-safe",
        ["Pindle.Platform.Json.JsonRecordMapper.MemberCache"] = "the members a record type maps: a fact about the type; thread-safe",
        ["Pindle.Platform.Physics.NoticeHooks.ContactListeners"] = "whether a component type listens to contacts: a fact about the type; thread-safe",

        ["Pindle.Platform.Render.Mesh._nextId"] =
            "identities, only ever compared: a mesh can be drawn in any scene, so they are unique in the process; taken atomically",
        ["Pindle.Platform.Render.RenderTexture._nextId"] = "identities, as for meshes; taken atomically",
        ["Pindle.Platform.Render.Material.BatchIds"] =
            "a number per distinct look, only ever compared: a material can be drawn in any scene, so the numbers are the process's; locked",

        ["Tarnwick.Pindle.UI.IconGeometry.Sprites"] = "the icons, drawn once when first asked for and never written after",

        ["Pindle.Backend.FrameFingerprint.EntryScratch"] = "scratch of one call, per thread: nothing in it outlives the call",
        ["Pindle.Backend.InterfaceLayerBounds.PiecesScratch"] = "scratch of one call, per thread: nothing in it outlives the call",
        ["Pindle.Backend.InterfaceLayerBounds.NextScratch"] = "scratch of one call, per thread: nothing in it outlives the call",
    };

    [Fact]
    public void NoShippedAssemblyKeepsMutableStaticStateBeyondTheListedExceptions()
    {
        // GetTypes also returns nested and non-public types. Reading a read-only field's value
        // runs its type's static initialisers, so one that throws is reported as a finding too.
        var found = MutableStaticScan.Of(Shipped.SelectMany(a => a.GetTypes()));
        // Keys are compared exactly, as full type name, dot, field name. Renaming an allowed field
        // or moving its type therefore fails here under the new name, until Allowed is changed to
        // match.
        var unlisted = found.Where(kv => !Allowed.ContainsKey(kv.Key)).Select(kv => $"{kv.Key}: {kv.Value}").ToList();
        Assert.True(unlisted.Count == 0,
            "static state that one scene can change under another (keep it in the scene or its owner, or list it here with why):\n"
            + string.Join("\n", unlisted));
        // The reverse check keeps an old exemption from covering a later field of the same name.
        // An entry is also stale when the field still exists but the scan no longer reports it.
        var stale = Allowed.Keys.Where(k => !found.ContainsKey(k)).ToList();
        Assert.True(stale.Count == 0, "listed as allowed but no longer there (take it off the list):\n" + string.Join("\n", stale));
    }

    // Each kind the rule must catch, and each kind it must let through.
#pragma warning disable CS0067, CS0169, CS0414, CS0649 // the fixture's fields exist to be looked at, not used
    private static class Planted
    {
        public static int Counter;
        /// <summary>
        /// Reflection sees the backing field, so the expected name is
        /// &lt;Property&gt;k__BackingField.
        /// </summary>
        public static int Property { get; set; }
        public static event Action? Changed;
        [ThreadStatic] private static object? _perThread;
        public static readonly List<int> Items = new();
        public static readonly int[] Table = { 1, 2 };
        /// <summary>
        /// Declared as a read-only view, but the value is an array of one element, and the scan
        /// judges the value.
        /// </summary>
        public static readonly IReadOnlyList<string> ViewOfArray = new[] { "a" };
        public static readonly Material SharedMaterial = new(Shader.Standard);
        /// <summary>
        /// The scan asks for Value, which makes the material, and then judges that.
        /// </summary>
        public static readonly Lazy<Material> LazyMaterial = new(() => new Material(Shader.Standard));
        /// <summary>
        /// Nothing in Holder can be assigned; it is caught one step further on, through the list in
        /// its read-only field.
        /// </summary>
        public static readonly Holder HolderOfList = new(new List<int>());
        /// <summary>
        /// Caught through the delegate's target, which carries the captured counter n.
        /// </summary>
        public static readonly Func<int> Closure = MakeCounter();

        public const int Constant = 3;
        public static readonly string Name = "n";
        /// <summary>
        /// A struct in a read-only field cannot have its fields assigned, so the scan only looks at
        /// what they hold.
        /// </summary>
        public static readonly Color Colour = Color.White;
        /// <summary>
        /// With no elements there is nothing to set, unlike Table with its two.
        /// </summary>
        public static readonly string[] Empty = Array.Empty<string>();
        public static readonly ImmutableArray<string> Names = ["a", "b"];
        public static readonly FrozenDictionary<string, int> Lookup = new Dictionary<string, int> { ["a"] = 1 }.ToFrozenDictionary();
        public static readonly Shader Lit = Shader.Standard;
        public static readonly Lazy<string> LazyText = new(() => "made");
        /// <summary>
        /// This lambda captures nothing, so its target has no state to find, unlike Closure.
        /// </summary>
        public static readonly Func<int, int> Pure = x => x + 1;
        public static readonly object Gate = new();
        public static readonly Type Kind = typeof(Scene);

        private static Func<int> MakeCounter()
        {
            int n = 0;
            return () => ++n;
        }
    }

    /// <summary>
    /// Scanned as an open generic, which has no values to read, so read-only fields are judged by
    /// declared type alone: List&lt;T&gt; is caught, ImmutableArray&lt;T&gt; and string pass.
    /// </summary>
    private static class PlantedGeneric<T>
    {
        public static int Count;
        public static readonly List<T> Items = new();
        public static readonly ImmutableArray<T> Fixed = [];
        public static readonly string Name = nameof(T);
    }
#pragma warning restore CS0067, CS0169, CS0414, CS0649

    private sealed class Holder(List<int> list)
    {
        /// <summary>
        /// Must stay read-only: an assignable field would be reported first, and the walk through
        /// to the list would go untested.
        /// </summary>
        private readonly List<int> _list = list;
        public int Count => _list.Count;
    }

    [Fact]
    public void TheRuleCatchesEveryKindOfChangeableStaticAndPassesConstantsAndReadOnlyTables()
    {
        // Cuts the type's full name and the dot after it, so "…+Planted.Counter" becomes
        // "Counter".
        var found = MutableStaticScan.Of(new[] { typeof(Planted) }).Keys
            .Select(k => k[(typeof(Planted).FullName!.Length + 1)..]).ToHashSet();
        // Set equality tests both sides: a planted field missing from the findings fails, and so
        // does one from the harmless group turning up in them.
        Assert.Equal(new HashSet<string>
        {
            "Counter", "<Property>k__BackingField", "Changed", "_perThread", "Items", "Table", "ViewOfArray",
            "SharedMaterial", "LazyMaterial", "HolderOfList", "Closure",
        }, found);
        var generic = MutableStaticScan.Of(new[] { typeof(PlantedGeneric<>) }).Keys.Select(k => k[(k.LastIndexOf('.') + 1)..]).ToHashSet();
        Assert.Equal(new HashSet<string> { "Count", "Items" }, generic);
    }

    /// <summary>
    /// Threads with scenes of their own read their managers over and over while the others do the same: each read
    /// must find the reading thread's own. A manager kept in a static beside the scene's gave another scene's in
    /// about one read in 150.
    /// </summary>
    [Fact]
    public void ThreadsWithScenesOfTheirOwnNeverReadAnotherScenesManagers()
    {
        const int Threads = 4, Reads = 500_000;
        // Each thread writes only its own slot, so the counts need no lock; they are read after
        // Join.
        var wrong = new int[Threads];
        // Holds each thread until all four have built their scenes, so that the reads overlap.
        using var start = new Barrier(Threads);
        var threads = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            var scene = new Scene();
            // Set before the SaveManager is added, because that component loads from its scene's
            // store as it is added.
            scene.SetService<IPreferenceStore>(new MemoryPreferenceStore());
            var managers = scene.CreateObject("Managers");
            var save = managers.AddComponent<SaveManager>();
            var settings = managers.AddComponent<GameSettings>();
            start.SignalAndWait();
            for (int i = 0; i < Reads; i++)
            {
                if (SaveManager.Instance != save) wrong[t]++;
                if (GameSettings.Instance != settings) wrong[t]++;
                // Another scene made on this thread and left again: the thread's own comes back.
                if (i % 50_000 == 0)
                {
                    // Runs at i = 0, 50,000 and so on up to 450,000: ten times per thread.
                    var other = new Scene();
                    other.CreateObject("Other").AddComponent<SaveManager>();
                    // Here the test is reversed: with the other scene current, getting this
                    // thread's own manager is the wrong answer.
                    if (SaveManager.Instance == save) wrong[t]++;
                    // Without this the thread would stay on the other scene, and the reads that
                    // follow would count as wrong.
                    scene.MakeCurrent();
                }
            }
        })).ToList();
        foreach (var th in threads) th.Start();
        foreach (var th in threads) th.Join();
        // Comparing whole arrays shows on failure which thread misread and how often.
        Assert.Equal(new int[Threads], wrong);
    }
}
