/*
 * Finds the task table by trying the given folders in order, and throws when none of them yields a
 * usable one.
 */
using System.Text.Json;
using Quorvel.Server.Wire;

namespace Quorvel.Server;

/// <summary>Reads tasks.json (beside the server, or in its content root).</summary>
public static class TaskTableLoader
{
    public const string FileName = "tasks.json";

    public static TaskTable Load(params string[] folders)
    {
        foreach (var folder in folders)
        {
            var path = Path.Combine(folder, FileName);
            if (!File.Exists(path)) continue;
            var table = JsonSerializer.Deserialize(File.ReadAllText(path), WireJson.Wire.TaskTable);
            // A file without tasks throws at once instead of moving to the next folder, so the
            // first file found settles the result.
            if (table is null || table.tasks.Count == 0) throw new InvalidDataException(path + " holds no tasks");
            return table;
        }
        throw new FileNotFoundException(FileName + " is missing beside the server");
    }
}
