using System.Text.Json;
using System.Text.RegularExpressions;
using Brackenfall.Backend.Protocol;

namespace Brackenfall.Backend.Service.Dispatch;

public enum AttrType { String, Int, Long, Bool, Object }

/// <summary>Marks a handler method and names the op or short code it answers.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class RequestAttribute(string name) : Attribute
{
    public string Name => name;

    /// <summary>
    /// A sign-in request: accepted before sign-in, limited per remote address as well as per
    /// session, and its reply (it carries a session token) is never stored for a resend.
    /// </summary>
    public bool BeforeSignIn { get; init; }

    /// <summary>
    /// The handler runs outside the command loop and enters it itself (for slow work such as
    /// password hashing); otherwise it runs on the loop, inside one transaction.
    /// </summary>
    public bool OffLoop { get; init; }
}

/// <summary>One attribute of a handler's schema, checked by the dispatcher before the handler runs.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class AttrAttribute(string name, AttrType type) : Attribute
{
    public string Name => name;
    public AttrType Type => type;
    public bool Required { get; init; }
    public long Min { get; init; } = long.MinValue;
    public long Max { get; init; } = long.MaxValue;
    public int MinLength { get; init; }
    public int MaxLength { get; init; } = FrameLimits.MaxStringLength;
    /// <summary>A pattern the whole value must match (it is anchored at both ends: a final newline never passes).</summary>
    public string? Pattern { get; init; }

    /// <summary>
    /// Free text that may hold control characters (a password, a display name the handler cleans
    /// itself). Every other string attribute refuses them: ids, kinds, codes and names are stored
    /// and compared as sent.
    /// </summary>
    public bool AllowControl { get; init; }

    /// <summary>Null when the value passes, else the reason (never the value itself).</summary>
    public string? Check(BackendData attrs)
    {
        if (!attrs.Has(name) || attrs.Node[name] == null) return Required ? "missing" : null;
        switch (type)
        {
            case AttrType.String:
                var s = attrs.GetString(name);
                if (s == null) return "not a string";
                if (s.Length < MinLength || s.Length > MaxLength) return "length out of range";
                if (!AllowControl && HasControl(s)) return "control character";
                // "$" alone also matches before a final "\n": the pattern must cover the whole value.
                if (Pattern != null && !Regex.IsMatch(s, @"\A(?:" + Pattern + @")\z", RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(100))) return "pattern";
                return null;
            case AttrType.Int:
            case AttrType.Long:
                var l = attrs.GetLong(name);
                if (l == null) return "not a whole number";
                // A 64-bit number where a 32-bit one is declared is out of range, never truncated.
                if (type == AttrType.Int && (l < int.MinValue || l > int.MaxValue)) return "out of range";
                if (l < Min || l > Max) return "out of range";
                return null;
            case AttrType.Bool:
                return attrs.GetBool(name) == null ? "not a boolean" : null;
            case AttrType.Object:
                return attrs.Node[name]!.GetValueKind() == JsonValueKind.Object ? null : "not an object";
            default:
                return "unknown type";
        }
    }

    /// <summary>C0 and C1 control characters and DEL, and the line and paragraph separators.</summary>
    public static bool HasControl(string s)
    {
        foreach (char c in s)
            if (char.IsControl(c) || c is '\u2028' or '\u2029') return true;
        return false;
    }
}
