using System.Collections.Immutable;
using Pindle.Platform.Json;

namespace Tarnwick.Pindle.Managers;

/// <summary>
/// Whether a text is a save document exactly as <see cref="SaveManager.Save"/> writes it: the eight keys in
/// their order and nothing else, 32-bit integers, level records with their three keys, and id lists
/// without repeats. Long runs and tests use it to tell a sound stored document from a damaged one.
/// </summary>
public static class SaveDocumentCheck
{
    private static readonly ImmutableArray<string> Keys = ["currentLevel", "gemCount", "score", "highScore", "totalScore", "levels", "collectiblesFound", "collectiblesUnlocked"];

    private static readonly ImmutableArray<string> RecordKeys = ["levelId", "completed", "highestScore"];

    /// <summary>Null when the text is a well-formed save document, else what is wrong with it.</summary>
    public static string? FindProblem(string? text)
    {
        if (text == null) return "there is no save document";
        object? root;
        try
        {
            root = JsonText.Read(text);
        }
        catch (FormatException e)
        {
            return "not JSON: " + e.Message;
        }
        if (root is not OrderedDictionary<string, object?> doc) return "the document is not a JSON object";
        if (!doc.Keys.SequenceEqual(Keys))
            return $"keys are [{string.Join(", ", doc.Keys)}], expected [{string.Join(", ", Keys)}]";
        for (int i = 0; i < 5; i++)
            if (!IsInt32(doc[Keys[i]])) return $"\"{Keys[i]}\" is not a 32-bit integer";

        if (doc["levels"] is not List<object?> records) return "\"levels\" is not an array";
        var ids = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < records.Count; i++)
        {
            if (records[i] is not OrderedDictionary<string, object?> rec || !rec.Keys.SequenceEqual(RecordKeys))
                return $"\"levels\"[{i}] is not a record of levelId, completed, highestScore";
            if (rec["levelId"] is not string id) return $"\"levels\"[{i}].levelId is not a string";
            if (rec["completed"] is not bool) return $"\"levels\"[{i}].completed is not a boolean";
            if (!IsInt32(rec["highestScore"])) return $"\"levels\"[{i}].highestScore is not a 32-bit integer";
            if (!ids.Add(id)) return $"\"levels\" holds \"{id}\" twice";
        }
        return IdListProblem(doc, "collectiblesFound") ?? IdListProblem(doc, "collectiblesUnlocked");
    }

    private static string? IdListProblem(OrderedDictionary<string, object?> doc, string key)
    {
        if (doc[key] is not List<object?> list) return $"\"{key}\" is not an array";
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not string id) return $"\"{key}\"[{i}] is not a string";
            if (!seen.Add(id)) return $"\"{key}\" holds \"{id}\" twice";
        }
        return null;
    }

    private static bool IsInt32(object? value) => value is long l && l >= int.MinValue && l <= int.MaxValue;
}
