/*
 * Carries a one-line reason why no window can be opened, with Because wrapping a bare cause in the
 * wording of the default message so that both end by pointing to --headless.
 */
namespace Cubefall.Engine.Raylib;

/// <summary>No window can be opened here; the message is one line meant for the user.</summary>
public sealed class DisplayUnavailableException : Exception
{
    public DisplayUnavailableException()
        : this("cannot open a window: no display is available; run with --headless to play without a window")
    {
    }

    public DisplayUnavailableException(string message)
        : base(message)
    {
    }

    public DisplayUnavailableException(string message, Exception inner)
        : base(message, inner)
    {
    }

    internal static DisplayUnavailableException Because(string cause, Exception? inner = null)
    {
        // A cause of "no display is available" gives exactly the parameterless constructor's
        // message.
        string message = $"cannot open a window: {cause}; run with --headless to play without a window";
        return inner is null ? new DisplayUnavailableException(message) : new DisplayUnavailableException(message, inner);
    }
}
