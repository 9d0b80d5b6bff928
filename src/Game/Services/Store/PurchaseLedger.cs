using System.Globalization;
using System.Text.Json;
using Quorvel.Engine;

namespace Quorvel.Services.Store;

/// <summary>
/// The test store's record of paid purchases not yet handed out, one JSON file in the data folder. Every change
/// reaches the disk (temp file, flush, rename) before the call returns, so a process killed at any moment
/// leaves either the old or the new list.
/// </summary>
public sealed class PurchaseLedger
{
    public const string FileName = "test-store-purchases.json";

    public sealed class Entry
    {
        public string transactionId { get; set; } = "";
        public string productId { get; set; } = "";
    }

    private sealed class FileShape
    {
        public List<Entry> pending { get; set; } = new();
    }

    private readonly string? _file;
    private readonly List<Entry> _pending = new();

    /// <param name="folder">The data folder; none keeps the list in memory only.</param>
    public PurchaseLedger(string? folder)
    {
        _file = string.IsNullOrEmpty(folder) ? null : Path.Combine(folder, FileName);
        Read();
    }

    public IReadOnlyList<Entry> pending => _pending;

    private void Read()
    {
        if (_file is null || !File.Exists(_file)) return;
        try
        {
            var shape = JsonSerializer.Deserialize<FileShape>(RegularFile.ReadAllText(_file));
            foreach (var e in shape?.pending ?? new())
            {
                if (e is null || string.IsNullOrEmpty(e.transactionId) || string.IsNullOrEmpty(e.productId)) continue;
                // One purchase is paid once, however many times its id was written down.
                if (Contains(e.transactionId))
                {
                    DebugHelper.LogWarning($"test store: purchase {Log.Quote(e.transactionId, 60)} is in {FileName} more than once; it is paid once");
                    continue;
                }
                _pending.Add(e);
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // Kept aside rather than overwritten: whoever looks can still see what was owed.
            var aside = _file + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);
            try { File.Move(_file, aside); } catch (IOException) { }
            DebugHelper.LogError($"test store: {_file} does not read ({e.Message}); kept as {Path.GetFileName(aside)}, starting with no pending purchases");
        }
    }

    /// <summary>Records a paid purchase; false when the record could not be written (then nothing may be handed out).</summary>
    public bool Add(string transactionId, string productId)
    {
        if (Contains(transactionId)) return true;
        _pending.Add(new Entry { transactionId = transactionId, productId = productId });
        if (Write()) return true;
        _pending.RemoveAt(_pending.Count - 1);
        return false;
    }

    public bool Contains(string transactionId) => _pending.Exists(e => e.transactionId == transactionId);

    public bool Remove(string transactionId)
    {
        int i = _pending.FindIndex(e => e.transactionId == transactionId);
        if (i < 0) return true;
        var entry = _pending[i];
        _pending.RemoveAt(i);
        if (Write()) return true;
        _pending.Insert(i, entry);
        return false;
    }

    private bool Write()
    {
        if (_file is null) return true;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_file)!);
            var tmp = _file + ".tmp";
            var json = JsonSerializer.Serialize(new FileShape { pending = _pending }, new JsonSerializerOptions { WriteIndented = true });
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = System.Text.Encoding.UTF8.GetBytes(json);
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(true);
            }
            File.Move(tmp, _file, true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugHelper.LogError($"test store: cannot write {_file}: {e.Message}");
            return false;
        }
    }
}
