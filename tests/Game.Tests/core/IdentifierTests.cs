/*
 * Loads the game and engine assemblies by name and walks their types and declared members by
 * reflection, gathering each name that holds a character beyond ASCII. The list must end empty, so
 * one failure shows the offending names together.
 */
using System.Reflection;

namespace Overcity.Game.Tests.Core;

/// <summary>Names in code are plain Latin: a look-alike Cyrillic letter makes a name no one can type or find.</summary>
public sealed class IdentifierTests
{
    public static TheoryData<string> Assemblies => ["Overcity.Game", "Overcity.Engine"];

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void EveryTypeAndMemberName_IsWrittenInAsciiLetters(string assemblyName)
    {
        var assembly = Assembly.Load(assemblyName);
        // DeclaredOnly leaves out inherited members, which would otherwise be reported again under
        // each derived type.
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var offending = new List<string>();
        foreach (var type in assembly.GetTypes())
        {
            if (!IsAscii(type.Name))
            {
                offending.Add(type.FullName ?? type.Name);
            }
            foreach (var member in type.GetMembers(all))
            {
                if (!IsAscii(member.Name))
                {
                    offending.Add(type.Name + "." + member.Name);
                }
            }
        }
        Assert.Empty(offending);
    }

    private static bool IsAscii(string name)
    {
        foreach (char c in name)
        {
            // 0x7F is the last ASCII code; digits, underscores and other ASCII signs pass as well.
            if (c > 0x7F)
            {
                return false;
            }
        }
        return true;
    }
}
