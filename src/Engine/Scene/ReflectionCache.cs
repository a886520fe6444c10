using System.Reflection;

namespace Overcity.Engine.Scene;

/// <summary>Method lookups by name, found once per type and name.</summary>
internal sealed class ReflectionCache
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private readonly Dictionary<(Type, string), MethodInfo?> methods = [];
    private readonly Dictionary<(Type, string), MethodInfo?> messageTargets = [];

    /// <summary>An instance method of the type or its bases with at most one parameter.</summary>
    public MethodInfo? FindMethod(Type type, string name)
    {
        if (!methods.TryGetValue((type, name), out var method))
        {
            method = Search(type, name);
            methods[(type, name)] = method;
        }
        return method;
    }

    public MethodInfo? FindMessageTarget(Type type, string name)
    {
        if (!messageTargets.TryGetValue((type, name), out var method))
        {
            method = Search(type, name);
            messageTargets[(type, name)] = method;
        }
        return method;
    }

    private static MethodInfo? Search(Type type, string name)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name == name && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition)
                {
                    return m;
                }
            }
        }
        return null;
    }
}
