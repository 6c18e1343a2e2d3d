/*
 * Reports unusable replay data, keeping any wrapped failure as its inner exception.
 */
namespace Brackenfall.Lockstep;

public sealed class ReplayFormatException : Exception
{
    public ReplayFormatException(string message, Exception? inner = null) : base(message, inner)
    {
    }
}
