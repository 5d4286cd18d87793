namespace Wallmate.Rig;

/// <summary>
/// A model or motion clip file that cannot be used. The message names the file and the place in it
/// ("huxi.motion.json: curves[3] targets unknown parameter 'ParamFoo'").
/// </summary>
public sealed class RigFormatException : Exception
{
    public RigFormatException()
        : this("the rig file is not valid")
    {
    }

    public RigFormatException(string message)
        : base(message)
    {
    }

    public RigFormatException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
