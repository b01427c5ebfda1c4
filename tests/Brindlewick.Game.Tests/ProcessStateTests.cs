using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using Brindlewick.Engine.Scene;
using Brindlewick.Simulation;

namespace Brindlewick.Game.Tests;

/// <summary>Guards over the whole game assembly: process-wide state that outlives a reset, and scene fields left unset.</summary>
[Collection(GameCollection.Name)]
public sealed class ProcessStateTests
{
    private const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    [Fact]
    public void EveryWritableStaticIsBackAtItsStartValueAfterTheReset()
    {
        // A game that played a while (purchases, merges, pets breathing, a relaunch) leaves its marks everywhere.
        new SimRunner(new SimSettings { Hours = 4 / 60.0, Seed = 3, WatchAds = true, AwayHours = 1, AwayEveryHours = 2 / 60.0 }).Run();
        GameHost.ResetProcessState();

        var started = StartValues();
        var changed = new List<string>();
        foreach (var (name, field) in WritableStatics(typeof(GameHost).Assembly))
        {
            var now = Describe(field.GetValue(null), 0);
            if (!started.TryGetValue(name, out var start)) changed.Add($"{name}: not found in a fresh load");
            else if (now != start) changed.Add($"{name}: {now} instead of {start}");
        }
        Assert.Empty(changed);
    }

    [Fact]
    public void NoNonNullableReferenceFieldOfTheBuiltSceneIsNull()
    {
        var host = TestGames.New();
        host.Run(2);
        var nullability = new NullabilityInfoContext();
        var unset = new SortedSet<string>();
        var stack = new Stack<SceneObject>(host.World.Roots);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            foreach (var ch in o.Children) stack.Push(ch);
            foreach (var c in o.Components) CheckFields(c, nullability, unset);
        }
        Assert.Empty(unset);
    }

    // The fields of a component, and of the game's own parts it holds (a HUD part's labels are the HUD's too).
    private static void CheckFields(object owner, NullabilityInfoContext nullability, ISet<string> unset)
    {
        for (var t = owner.GetType(); t is not null && t.Assembly == typeof(GameHost).Assembly; t = t.BaseType)
        {
            foreach (var f in t.GetFields(Instance | BindingFlags.DeclaredOnly))
            {
                if (f.FieldType.IsValueType) continue;
                var value = f.GetValue(owner);
                var name = f.IsDefined(typeof(CompilerGeneratedAttribute)) ? f.Name.Split('>')[0].TrimStart('<') : f.Name;
                if (value is null)
                {
                    if (nullability.Create(f).WriteState == NullabilityState.NotNull) unset.Add($"{t.Name}.{name}");
                }
                else if (value is not Component && value.GetType().Assembly == typeof(GameHost).Assembly && value.GetType().IsClass)
                {
                    CheckFields(value, nullability, unset);
                }
            }
        }
    }

    private static IEnumerable<(string Name, FieldInfo Field)> WritableStatics(Assembly assembly)
    {
        foreach (var t in assembly.GetTypes())
        {
            if (t.IsGenericTypeDefinition || t.IsDefined(typeof(CompilerGeneratedAttribute))) continue;
            foreach (var f in t.GetFields(Statics))
                if (!f.IsLiteral && !f.IsInitOnly) yield return (t.FullName + "." + f.Name, f);
        }
    }

    // The values a process starts with: the game assembly loaded afresh, next to this one, with its type initializers run.
    private static Dictionary<string, string> StartValues()
    {
        var context = new AssemblyLoadContext("fresh-game", isCollectible: true);
        var folder = Path.GetDirectoryName(typeof(GameHost).Assembly.Location)!;
        context.Resolving += (ctx, name) =>
        {
            var path = Path.Combine(folder, name.Name + ".dll");
            return name.Name!.StartsWith("Brindlewick.", StringComparison.Ordinal) && File.Exists(path) ? ctx.LoadFromAssemblyPath(path) : null;
        };
        try
        {
            var fresh = context.LoadFromAssemblyPath(typeof(GameHost).Assembly.Location);
            var values = new Dictionary<string, string>();
            foreach (var (name, field) in WritableStatics(fresh))
            {
                RuntimeHelpers.RunClassConstructor(field.DeclaringType!.TypeHandle);
                values[name] = Describe(field.GetValue(null), 0);
            }
            return values;
        }
        finally
        {
            context.Unload();
        }
    }

    // A value as text that is equal across two loads of the assembly: numbers, text and dates as written, lists by
    // element, the game's own objects by their fields.
    private static string Describe(object? value, int depth)
    {
        switch (value)
        {
            case null: return "null";
            case string s: return '"' + s + '"';
            case IFormattable f when value.GetType().IsPrimitive || value is DateTime or decimal or Enum:
                return f.ToString(null, CultureInfo.InvariantCulture);
            case bool b: return b ? "true" : "false";
            case Delegate: return "delegate";
        }
        if (depth > 3) return value.GetType().FullName!;
        if (value is IEnumerable items)
        {
            var parts = new List<string>();
            foreach (var item in items) parts.Add(Describe(item, depth + 1));
            return "[" + string.Join(",", parts) + "]";
        }
        var type = value.GetType();
        if (!type.Assembly.GetName().Name!.StartsWith("Brindlewick.", StringComparison.Ordinal)) return type.FullName!;
        var fields = type.GetFields(Instance).OrderBy(f => f.Name, StringComparer.Ordinal)
            .Select(f => f.Name + "=" + Describe(f.GetValue(value), depth + 1));
        return type.FullName + "{" + string.Join(",", fields) + "}";
    }
}
