namespace Cubefall.Engine.Compute;

public enum ComputeBufferType
{
    /// <summary>Read-write array of fixed-stride records.</summary>
    Structured,
    /// <summary>Arguments of an indirect instanced draw (five uint32 per element).</summary>
    IndirectArguments,
}
