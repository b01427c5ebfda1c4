using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using Brindlewick.Engine.Scene;
using Brindlewick.Simulation;

namespace Brindlewick.Game.Tests;

/// <summary>Guards over the whole game assembly: state that two games in one process would share, and scene fields left unset.</summary>
public sealed class ProcessStateTests
{
    private const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    [Fact]
    public void TheGameAssemblyKeepsNoWritableStatic()
    {
        // A game's state lives in its host; a static that can change would be shared by every game in the process.
        Assert.Empty(WritableStatics(typeof(GameHost).Assembly).Select(s => s.Name));
        // A read-only array or list can still be written through; public ones would be shared the same way.
        var shared = typeof(GameHost).Assembly.GetTypes()
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.DeclaredOnly))
            .Where(f => f.FieldType.IsArray || (f.FieldType.IsGenericType && f.FieldType.GetGenericTypeDefinition() == typeof(List<>)))
            .Select(f => f.DeclaringType!.Name + "." + f.Name);
        Assert.Empty(shared);
    }

    [Fact]
    public async Task TwoGamesSteppingSideBySideOnTwoThreadsKeepTheirOwnState()
    {
        // One bot buys and merges, the other only waits: if anything were shared, the idle game would earn too.
        var busy = new SimRunner(new SimSettings { Hours = 3 / 60.0, Seed = 5 });
        var idle = TestGames.New();
        var start = new Barrier(2);
        var a = Task.Run(() => { start.SignalAndWait(); return busy.Run(); });
        var b = Task.Run(() =>
        {
            start.SignalAndWait();
            for (var i = 0; i < 3 * 60 * 60; i++) idle.Run(1f / 60f);
            return idle.State.gold;
        });
        var (played, idleGold) = (await a, await b);

        Assert.True(played.Counters.Purchases > 0);
        Assert.Equal(played.Final.Gold, busy.Host.State.gold);
        Assert.Equal(300f, idleGold); // the first-run gold, never spent and never earned on
        Assert.NotEqual(busy.Host.State.gold, idle.State.gold);
        Assert.NotSame(busy.Host.Session, idle.Session);
        Assert.Null(idle.Session.GameController!.catTempDrag);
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
}
