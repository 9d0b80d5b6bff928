using System.Reflection;
using System.Security.Cryptography;
using System.Text;

namespace WebAbout;

/// <summary>Helpers for building request bodies: the signature digest and the copy of records by field name.</summary>
public static class WebUtility
{
    /// <summary>The MD5 digest of the UTF-8 bytes of <paramref name="str"/>, as 32 lowercase hex digits.</summary>
    public static string GetMD5Str(string? str)
    {
        var hash = MD5.HashData(Encoding.UTF8.GetBytes(str ?? ""));
        return Convert.ToHexStringLower(hash);
    }

    /// <summary>
    /// Copies into every public field of the target the value of the source's public field of the same name
    /// (with duplicate names the last one wins). Fields without a namesake, or whose value does not fit, keep theirs.
    /// </summary>
    public static T EqualsDiffObject<T>(T targetObj, object? sourceObj) where T : class
    {
        if (targetObj is null || sourceObj is null) return targetObj!;
        var sourceFields = sourceObj.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public);
        foreach (var tf in targetObj.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            if (tf.IsInitOnly) continue;
            foreach (var sf in sourceFields)
            {
                if (sf.Name != tf.Name) continue;
                try { tf.SetValue(targetObj, sf.GetValue(sourceObj)); }
                catch (ArgumentException) { }
            }
        }
        return targetObj;
    }
}
