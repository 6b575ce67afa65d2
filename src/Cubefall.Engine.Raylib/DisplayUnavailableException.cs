namespace Cubefall.Engine.Raylib;

/// <summary>No window could be opened; the message is one line telling the user what to do.</summary>
public sealed class DisplayUnavailableException : Exception
{
    public DisplayUnavailableException(string message) : base(message)
    {
    }
}
