namespace Cubefall.Engine.Input;

/// <summary>An invalid input script; the message is one line naming the file, the field and the problem.</summary>
public sealed class ScriptFormatException : Exception
{
    public ScriptFormatException(string message) : base(message)
    {
    }
}
