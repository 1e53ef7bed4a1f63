namespace OrvAsset;

/// <summary>File kind constants of the client's content; the package itself neither takes nor tests them.</summary>
public sealed class FileType
{
    /// <summary>No kind.</summary>
    public static readonly int NONE;

    /// <summary>A scene file.</summary>
    public static readonly int SCENE;

    /// <summary>An essential file.</summary>
    public static readonly int ESS;

    /// <summary>A core file (4: the kinds are bit values).</summary>
    public static readonly int CORE;

    static FileType()
    {
        NONE = 0;
        SCENE = 1;
        ESS = 2;
        CORE = 4;
    }

    /// <summary>Creates an instance; the class holds nothing but its constants.</summary>
    public FileType()
    {
    }
}
