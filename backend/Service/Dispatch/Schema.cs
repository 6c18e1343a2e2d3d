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
    public string? Pattern { get; init; }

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
                if (Pattern != null && !Regex.IsMatch(s, Pattern, RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(100))) return "pattern";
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
}
