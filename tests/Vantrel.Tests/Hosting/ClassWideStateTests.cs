/*
 * Reads the static fields of four assemblies through reflection and fails when one could carry
 * changeable state that is not accounted for. ClassWideFields yields each field under a
 * "Type.field" key, and CannotChange judges it from its declaration alone; no field's value is
 * read. The first test reports what neither passes CannotChange nor has an entry in Shared. The
 * second holds Shared to the code from the other side: an entry must match an existing field that
 * CannotChange rejects. Renaming, moving or removing a listed field, or making it deeply
 * read-only, therefore means editing Shared as well.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Engine;

namespace Vantrel.Tests.Hosting;

/// <summary>
/// Every class-wide field of the engine, the services and the game either lives in the host's
/// context (a <see cref="ContextSlot{T}"/>, or the engine's own context state), holds something
/// that cannot change, or is named below with the reason it may be shared by every game in the
/// process. A new class-wide field that fits none of these fails here: it would leak from one
/// game (or test) into the next, and across hosts running at once.
/// </summary>
public class ClassWideStateTests
{
    /// <summary>
    /// Simple assembly names, as Assembly.Load takes them. An assembly left out here is not
    /// scanned, so its static fields pass unnoticed and an entry in Shared for one of them counts
    /// as stale.
    /// </summary>
    static readonly string[] Assemblies = { "Engine", "Engine.Raylib", "Services", "Vantrel" };

    /// <summary>Shared on purpose: "Type.field" and why.</summary>
    static readonly Dictionary<string, string> Shared = new()
    {
        // the context machinery itself (its flow-local pointer cannot change)
        ["Engine.ContextSlots.s_count"] = "hands out slot numbers, atomically; holds no game state",
        // caches of what every game computes the same way
        ["Engine.Invocations._methods"] = "method callers by type and name (locked)",
        ["Engine.FrameHookTable.s_table"] = "which frame hooks each behaviour type writes (concurrent)",
        ["Engine.Rendering.Art.ArtLibrary.<Shared>k__BackingField"] = "the painted art, the same for every game in the process",
        ["Engine.Rendering.Art.BufferPool.Bags"] = "pixel buffers for reuse (concurrent)",
        ["Engine.Rendering.Art.Noise.Tables"] = "noise tables by seed (concurrent)",
        ["Brennix.Vantrel.MenuScene._authoredArt"] = "the painting of the shared art, started once",
        ["Brennix.Vantrel.MenuScene._tune"] = "the rendering of the tune, started once",
        ["Brennix.Vantrel.MenuScene._warmUp"] = "the warm-up of sounds and data readers, started once",
        ["Brennix.Vantrel.MenuScene._prepared"] = "the three shared preparations together, started once",
        ["Brennix.Vantrel.GameSounds.<CacheFolder>k__BackingField"] = "where the rendered tune is cached; set once at process start",
        ["Brennix.Vantrel.GameSounds.<MusicSave>k__BackingField"] = "the tune's one save to its cache, set when it is rendered (once a process)",
        ["Brennix.Vantrel.TitleArt._library"] = "the logo's painted art, the same for every game (locked)",
        ["Brennix.Vantrel.TitleArt._painting"] = "the logo's painting, started once",
        ["Brennix.Vantrel.TitleArt.<CacheFolder>k__BackingField"] = "where the logo's art is cached; set once at process start",
        ["Brennix.Vantrel.TitleArt._gate"] = "guards the logo's art",
        ["Brennix.Vantrel.GameSounds._coin"] = "a rendered sound, the same for every game",
        ["Brennix.Vantrel.GameSounds._destroy"] = "a rendered sound, the same for every game",
        ["Brennix.Vantrel.GameSounds._music"] = "the rendered tune, the same for every game",
        ["Brennix.Vantrel.GameSounds._powerUp"] = "a rendered sound, the same for every game",
        ["Brennix.Vantrel.CaveLayouts._cache"] = "cave outlines made from fixed plans (locked)",
        ["Brennix.Vantrel.CaveLayouts._lock"] = "guards the cave outlines",
        ["Brennix.Vantrel.CaveJoinShapes._profiles"] = "cave join outlines made from fixed styles (locked)",
        ["Brennix.Vantrel.CaveJoinShapes._lock"] = "guards the cave join outlines",
        ["Brennix.Vantrel.SpeedLog._lines"] = "log texts of ramp speeds (locked)",
        ["Engine.WebRequest.Client"] = "one HTTP client for the process, as it is meant to be used (thread-safe)",
        ["Services.WebView.PageLoader.Client"] = "one HTTP client for the process, as it is meant to be used (thread-safe)",
        // unique numbers
        ["Engine.Physics.Collider2D._nextId"] = "tells colliders apart in contact pairs; atomic, any unique number will do",
        ["Engine.Rendering.Texture._nextId"] = "tells textures apart; atomic",
        // per-thread scratch, overwritten on each use
        ["Engine.Audio.Synth.LowRateInstrument._low"] = "per-thread scratch buffer of the synthesiser",
        ["Services.Ads.HouseAdCreative._poly"] = "per-thread scratch buffer of the ad art",
        ["Brennix.Vantrel.BackgroundTune+Pad._saws"] = "per-thread scratch of the tune's renderer",
        ["Brennix.Vantrel.BackgroundTune+Pad._steps"] = "per-thread scratch of the tune's renderer",
        // code registries (the layer objects they hold have no fields)
        ["Services.ServiceLoop._tickers"] = "the services' per-frame methods, registered once (copied on write)",
        ["Services.ServiceLoop._layers"] = "the services' layer objects, registered once (copied on write)",
        ["Services.ServiceLoop._gate"] = "guards the registries",
        ["Engine.PlayerPrefs.Gate"] = "guards the preference writer's hand-overs",
        ["Engine.PlayerPrefs.Work"] = "stores waiting for the one preference writer (locked)",
        ["Engine.PlayerPrefs.t_writing"] = "per-thread: the store the writer thread is writing",
        ["Engine.PlayerPrefs.s_writer"] = "the one preference writer thread of the process, started once",
        ["Engine.Rendering.Art.CacheTemps._cleared"] = "folders whose leftover temp files this process cleared, once a launch (locked)",
        // the window: one per process
        ["Brennix.Vantrel.Program._windowOpenAt"] = "when this process's window opened (the start-up bench prints it)",
        ["Engine.RaylibBackend.DisplayLoss._pin"] = "the lost-display handler's pinned line, installed once for the one window",
        ["Engine.RaylibBackend.DisplayLoss._installed"] = "the lost-display handler is installed once for the one window",
        ["Engine.RaylibBackend.DisplayLoss.Line"] = "the fixed line the lost-display handler writes",
        ["Engine.RaylibBackend.DisplayLoss.NoWindow"] = "the fixed line a failed window start writes",
        ["Engine.RaylibBackend.DisplayLoss._pinNoWindow"] = "that line pinned, for the one window of the process",
        ["Engine.RaylibBackend.DisplayLoss._opening"] = "whether raylib is opening the one window of the process",
        ["Engine.RaylibBackend.DisplayLoss._held"] = "raylib's log lines held while the one window opens",
        ["Engine.RaylibBackend.BackendLog._pending"] = "the window backend's start-up warnings, before its one host exists",
        ["Engine.RaylibBackend.NativeHeap._missing"] = "whether the C library can give its free heap back, found once for the process",
        // fixed tables (arrays are never written after they are made)
        ["Engine.Audio.Synth.Notes.Semitones"] = "fixed table",
        ["Engine.Audio.Synth.Reverb.AllpassLengths"] = "fixed table",
        ["Engine.Audio.Synth.Reverb.CombLengths"] = "fixed table",
        ["Engine.Invocations.CallerOf"] = "the generic method that makes a delayed call's caller (read only)",
        ["Engine.Rendering.Art.Crc32.Table"] = "fixed table",
        ["Engine.Rendering.Art.Png.Signature"] = "fixed bytes",
        ["Engine.RaylibBackend.RaylibHost.KeyMap"] = "fixed table",
        ["Engine.RaylibBackend.RaylibHost.PadMap"] = "fixed table",
        ["Engine.Resources.Options"] = "fixed reader settings (frozen on first use)",
        ["Services.Ads.AdOverlay._countdown"] = "fixed texts",
        ["Services.Ads.HouseAdNetwork.SampleUnits"] = "fixed table",
        ["Services.WebView.PageDocument+BlockBuilder.Skipped"] = "fixed set of tags",
        ["Services.WebView.PageDocument+BlockBuilder.BlockTags"] = "fixed set of tags",
        ["Brennix.Vantrel.BackgroundTune.Chords"] = "fixed table",
        ["Brennix.Vantrel.BackgroundTune.Melody"] = "fixed table",
        ["Brennix.Vantrel.BackgroundTune.Names"] = "fixed table",
        ["Brennix.Vantrel.CaveLayouts.Plans"] = "fixed table",
        ["Brennix.Vantrel.Cli.CommandLine.Flags"] = "fixed table",
        ["Brennix.Vantrel.GameSounds.Names"] = "fixed table",
        ["Brennix.Vantrel.NumberText._small"] = "fixed texts",
        ["Brennix.Vantrel.SaucerArt.Designs"] = "fixed table",
        ["Brennix.Vantrel.Scenes.DemoSound.Bell"] = "fixed table",
        ["Brennix.Vantrel.Scenes.DemoText.Sizes"] = "fixed table",
        ["Brennix.Vantrel.Scenes.UiGallery.ButtonNames"] = "fixed table",
        ["Brennix.Vantrel.TitleArt.Word"] = "fixed table",
        ["SampleWebView.Extensions"] = "fixed table",
        ["WebView.Extensions"] = "fixed table",
        ["Brennix.Vantrel.ThemeLook.Crystal"] = "a fixed look",
        ["Brennix.Vantrel.ThemeLook.Ice"] = "a fixed look",
        ["Brennix.Vantrel.ThemeLook.Lava"] = "a fixed look",
    };

    /// <summary>
    /// Lazy iterator: the assemblies are loaded and walked anew each time a test enumerates it. The
    /// keys must have exactly the form used in Shared, because both tests match them as plain
    /// strings.
    /// </summary>
    static IEnumerable<(string Key, FieldInfo Field)> ClassWideFields()
    {
        foreach (var name in Assemblies)
        {
            // Throws when the name cannot be resolved, so a renamed assembly fails both tests
            // instead of silently dropping out of the scan.
            var assembly = Assembly.Load(name);
            foreach (var type in assembly.GetTypes())
            {
                if (IsCompilerMade(type)) continue;
                // NonPublic brings in private fields and the backing fields of static
                // auto-properties. DeclaredOnly keeps a field under the type that declares it, so
                // one field gives one key.
                foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // A const has no storage to share. The "<>" prefix marks compiler caches,
                    // while the backing field of a property named Shared is called
                    // "<Shared>k__BackingField": its second character is a letter, so it stays in
                    // and needs an entry.
                    if (f.IsLiteral || f.Name.StartsWith("<>", StringComparison.Ordinal)) continue;
                    // FullName joins a nested type to its outer type with "+", as in
                    // "Brennix.Vantrel.BackgroundTune+Pad._saws". A type without a namespace gives
                    // just its own name, as in "SampleWebView.Extensions".
                    yield return ((type.FullName ?? type.Name) + "." + f.Name, f);
                }
            }
        }
    }

    // Lambda closures, method-group caches, fixed-size buffers and the like.
    static bool IsCompilerMade(Type t)
    {
        // Climbs from the type through the types around it, because a helper nested in a generated
        // class need not be marked itself. One marked or "<"-named type on the way out is enough
        // to skip it.
        for (var x = t; x != null; x = x.DeclaringType)
            if (x.Name.StartsWith('<') || x.IsDefined(typeof(CompilerGeneratedAttribute), false)) return true;
        return false;
    }

    /// <summary>
    /// Both halves are needed. A static int that is not readonly can be reassigned, and a readonly
    /// List keeps its reference but not its contents; either one has to live in a slot or be named
    /// in Shared.
    /// </summary>
    static bool CannotChange(FieldInfo f) => f.IsInitOnly && IsImmutable(f.FieldType, 0);

    /// <summary>
    /// Decides from the declared type whether whatever a field holds is fixed all the way down. It
    /// tries the known leaf types first, then rejects the open-ended ones, and only then recurses
    /// into the instance fields. A sealed class without instance fields passes, since there is
    /// nothing in it to change.
    /// </summary>
    static bool IsImmutable(Type t, int depth)
    {
        // Ends the recursion for a type that contains itself, such as a sealed node with a
        // readonly link to the next node. Depths 0 to 6 are examined; anything deeper counts as
        // changeable, so doubt leads to a failure and not to a silent pass.
        if (depth > 6) return false;
        // These must be settled before the field walk: a primitive such as Int32 holds a field of
        // its own type and would run into the depth limit, and Type is abstract, so the sealed
        // test below would reject it.
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal) || t == typeof(Type)) return true;
        // A delegate's target list is fixed once it is made; combining delegates creates a new
        // one. Regex is not sealed, so it would be turned down below without this line.
        if (typeof(Delegate).IsAssignableFrom(t) || t == typeof(Regex)) return true;
        // Compares the open generic type, so a slot matches whatever its type argument is. The
        // static field then holds only the slot, while the value belongs to the host's context.
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(ContextSlot<>)) return true;
        // Array elements stay writable behind a readonly field, which is why even fixed tables
        // need an entry in Shared. A class or interface that is not sealed may hold a subclass
        // with writable fields. That also covers a lock declared as plain object, hence the
        // "guards" entries.
        if (t.IsArray || (!t.IsValueType && !t.IsSealed)) return false;
        // a value (or a sealed object whose fields are all read-only) is as immutable as everything it holds
        return t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .All(x => (t.IsValueType || x.IsInitOnly) && IsImmutable(x.FieldType, depth + 1));
    }

    [Fact]
    public void Every_class_wide_field_lives_in_the_hosts_context_or_cannot_change_or_is_shared_for_a_reason()
    {
        // A field is loose only when it fails both ways out. The field's type name is added to the
        // key so that the failure message shows what kind of state it is.
        var loose = ClassWideFields()
            .Where(x => !CannotChange(x.Field) && !Shared.ContainsKey(x.Key))
            .Select(x => x.Key + " (" + x.Field.FieldType.Name + ")")
            .ToList();
        // Lists the loose fields together, one per line, so a single run shows everything that has
        // to be moved or named.
        Assert.True(loose.Count == 0,
            "class-wide state outside the host's context (put it in a ContextSlot, or in EngineContext for the engine):\n  " + string.Join("\n  ", loose));
    }

    [Fact]
    public void The_list_of_shared_fields_names_only_fields_that_exist_and_need_a_reason()
    {
        // ToDictionary throws on a repeated key, so the full type names must also be unique across
        // the four assemblies.
        var all = ClassWideFields().ToDictionary(x => x.Key, x => x.Field);
        // Catches entries left behind after a field was renamed or removed. Such an entry would
        // excuse a later field that happened to take the same name.
        var stale = Shared.Keys.Where(k => !all.ContainsKey(k)).ToList();
        Assert.True(stale.Count == 0, "named as shared but no such field: " + string.Join(", ", stale));
        // Has to come after the stale check: all[k] would throw for a key with no field, but the
        // assertion above has already ended the test in that case.
        var needless = Shared.Keys.Where(k => CannotChange(all[k])).ToList();
        Assert.True(needless.Count == 0, "cannot change anyway, no need to name: " + string.Join(", ", needless));
    }
}
