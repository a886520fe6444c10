using Game.Core;

namespace Game.Quests;

/// <summary>
/// Reads the packaged quest list: one JSON array of quests whose tasks carry "$type", with shared quests and
/// tasks written once under "$id" and referred to by "$ref".
/// </summary>
public static class QwestData
{
    /// <summary>The quests of <paramref name="text"/> in their order.</summary>
    /// <exception cref="JsonParseException">The text is not JSON.</exception>
    /// <exception cref="InvalidDataException">
    /// A "$type" names no type a quest text may use (such a name is never looked up anywhere else), the text is
    /// not a list, or a quest has no task.
    /// </exception>
    public static List<Qwest> Read(string text)
    {
        var context = SorrelContext.ForCurrent();
        var root = JsonText.Parse(text);
        if (root.Kind != JsonKind.Array)
        {
            throw new InvalidDataException("Quest data: the text is not a list of quests");
        }
        CheckTypes(root, context.Types, 0);
        var quests = context.Deserialize(text, typeof(List<Qwest>)) as List<Qwest>
            ?? throw new InvalidDataException("Quest data: the list of quests cannot be read");
        for (int i = 0; i < quests.Count; i++)
        {
            var quest = quests[i] ?? throw new InvalidDataException($"Quest data: element {i} is not a quest");
            if (quest.TasksList.Length == 0 || Array.IndexOf(quest.TasksList, null) >= 0)
            {
                throw new InvalidDataException($"Quest data: quest \"{quest.Name}\" has a missing or unreadable task");
            }
        }
        return quests;
    }

    /// <summary>The packaged text of <paramref name="quests"/>: the stored form, one member a line, indented by one space a level.</summary>
    public static string Write(List<Qwest> quests) => Indent(SorrelContext.ForCurrent().Serialize(quests, typeof(List<Qwest>)));

    private static string Indent(string compact)
    {
        var sb = new System.Text.StringBuilder(compact.Length * 2);
        int depth = 0;
        bool inString = false;
        for (int i = 0; i < compact.Length; i++)
        {
            char c = compact[i];
            if (inString)
            {
                sb.Append(c);
                if (c == '\\' && i + 1 < compact.Length)
                {
                    sb.Append(compact[++i]);
                }
                else if (c == '"')
                {
                    inString = false;
                }
                continue;
            }
            switch (c)
            {
                case '"':
                    inString = true;
                    sb.Append(c);
                    break;
                case '{' or '[':
                    // An empty list or record stays on its line.
                    if (i + 1 < compact.Length && (compact[i + 1] == '}' || compact[i + 1] == ']'))
                    {
                        sb.Append(c).Append(compact[++i]);
                        break;
                    }
                    sb.Append(c).Append('\n').Append(' ', ++depth);
                    break;
                case '}' or ']':
                    sb.Append('\n').Append(' ', --depth).Append(c);
                    break;
                case ',':
                    sb.Append(c).Append('\n').Append(' ', depth);
                    break;
                case ':':
                    sb.Append(": ");
                    break;
                default:
                    sb.Append(c);
                    break;
            }
        }
        return sb.Append('\n').ToString();
    }

    private static void CheckTypes(JsonNode node, StorableTypes types, int depth)
    {
        if (depth > 256)
        {
            throw new InvalidDataException("Quest data: nested too deeply");
        }
        if (node.Kind == JsonKind.Object)
        {
            if (node["$type"] is { } type && (type.Kind != JsonKind.String || !types.IsKnown(type.String!)))
            {
                string name = type.Kind == JsonKind.String ? type.String! : "(not a text)";
                throw new InvalidDataException($"Quest data: unknown \"$type\" \"{name}\"");
            }
            foreach (var (_, member) in node.Members!)
            {
                CheckTypes(member, types, depth + 1);
            }
        }
        else if (node.Kind == JsonKind.Array)
        {
            foreach (var item in node.Items!)
            {
                CheckTypes(item, types, depth + 1);
            }
        }
    }
}
