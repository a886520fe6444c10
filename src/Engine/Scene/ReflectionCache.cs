using System.Reflection;

namespace Overcity.Engine.Scene;

/// <summary>Method lookups by name, found once per type and name.</summary>
internal sealed class ReflectionCache
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private readonly Dictionary<(Type, string), MethodInfo?> methods = [];
    private readonly Dictionary<(Type, string), (MethodInfo? Method, bool TakesArgument)> messageTargets = [];

    // The one argument of a message, handed to the method and let go at once: animation events fire as people
    // walk, and a new array for each made garbage in every frame one stepped.
    private readonly object?[] messageArgument = new object?[1];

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

    /// <summary>The method a message of <paramref name="name"/> calls on the type, and whether it takes the argument.</summary>
    public MethodInfo? FindMessageTarget(Type type, string name, out bool takesArgument)
    {
        if (!messageTargets.TryGetValue((type, name), out var target))
        {
            // A method's parameter list is a new array at each asking: asked once here.
            var method = Search(type, name);
            target = (method, method is not null && method.GetParameters().Length == 1);
            messageTargets[(type, name)] = target;
        }
        takesArgument = target.TakesArgument;
        return target.Method;
    }

    /// <summary>Calls a message's method with <paramref name="argument"/> when it takes one.</summary>
    public void InvokeMessage(MethodInfo method, object target, bool takesArgument, object? argument)
    {
        if (!takesArgument)
        {
            method.Invoke(target, null);
            return;
        }
        // A message sent from inside the method takes the array over; this call has already read its argument.
        messageArgument[0] = argument;
        try
        {
            method.Invoke(target, messageArgument);
        }
        finally
        {
            messageArgument[0] = null;
        }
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
