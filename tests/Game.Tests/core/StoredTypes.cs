/*
 * Supplies the sample data that value-text tests store and read back: enums, a nested struct, a
 * base and derived pair, linkable nodes and a class mixing fields, properties and a delegate.
 * NewEngine builds a test engine and registers these types with its SorrelContext, so a test gets
 * its engine there before using text that names one.
 */
using Game.Core;

namespace Overcity.Game.Tests.Core;

// Records and enumerations the value-text tests store; registered on each test engine.
public enum Tint
{
    Red,
    Green,
}

[Flags]
public enum Marks
{
    None = 0,
    A = 1,
    B = 2,
    C = 4,
}

public sealed class Achievement
{
    public struct SaveLoadAchievmentStruct
    {
        public bool isDone;
        public int achiveCounter;
        public int achiveTarget;
    }
}

public class TaskBase
{
    public string Name = "";
}

public sealed class TaskKill : TaskBase
{
    public int Count;
}

public sealed class Node
{
    public string Id = "";
    /// <summary>
    /// Next and Other may point to one node or back to this one, which allows shared references and
    /// cycles.
    /// </summary>
    public Node? Next;
    public Node? Other;
}

public sealed class Settings
{
    public int Level { get; set; } = 3;
    public float Volume = 0.5f;
    /// <summary>
    /// Elements are declared as TaskBase, so a TaskKill here has a runtime type that differs from
    /// the declared one.
    /// </summary>
    public List<TaskBase> Tasks = [];

    [Stored]
    private int secret = 7;

    [NotStored]
    public int Scratch;

    public Action? Changed;

    public int Secret => secret;

    public void SetSecret(int value) => secret = value;
}

public sealed class Wide
{
    public int F0, F1, F2, F3, F4;
    public float G0, G1, G2, G3, G4;
    public string S0 = "a", S1 = "b", S2 = "c", S3 = "d", S4 = "e";
    public bool B0, B1, B2, B3, B4;
}

internal static class TestProfile
{
    /// <summary>A test engine whose texts may name the test records.</summary>
    public static Engine.Engine NewEngine()
    {
        var engine = new Engine.Engine(Engine.EngineOptions.ForTests());
        var types = GameServices.Of(engine).Get<SorrelContext>().Types;
        foreach (var t in new[] { typeof(Tint), typeof(Marks), typeof(Achievement.SaveLoadAchievmentStruct), typeof(TaskBase), typeof(TaskKill), typeof(Node), typeof(Settings), typeof(Wide) })
        {
            types.Register(t);
        }
        return engine;
    }
}
