using System;
using System.Collections.Generic;
using System.IO;
using OrvGame.World;

namespace OrvGame.Startup;

/// <summary>
/// The command line's checks: those that need nothing but the options run before the window opens; the zone ids
/// are checked once the world's map has been read, since the map names the zones.
/// </summary>
internal static class OptionChecks
{
    /// <summary>The first problem with the options, or null when they can be used.</summary>
    public static string? Problem(GameOptions options)
    {
        if (options.ServerFailFirst < 0)
        {
            return $"--server-fail-first must be 0 or more, not {options.ServerFailFirst}";
        }

        if (options.ServerFailFirst > 0 && options.ServerUrl is not null)
        {
            return "--server-fail-first applies to the embedded server only; it cannot be used with --server";
        }

        if (options.ScreenshotZone is not null && !options.Autoplay)
        {
            return "--screenshot-zone needs --autoplay (the tour decides when it stands in the zone)";
        }

        if (options.ScreenshotZone is not null && options.ScreenshotPath is null)
        {
            return "--screenshot-zone needs --screenshot PATH (where to write the frame)";
        }

        if (options.ReloginAfterZone is not null && !options.Autoplay)
        {
            return "--relogin-after needs --autoplay";
        }

        if (!(options.TimeoutSeconds > 0))
        {
            return $"--timeout must be a positive number of seconds, not {options.TimeoutSeconds}";
        }

        return ServerProblem(options.ServerUrl) ?? DeviceDirProblem(options.DeviceDir) ?? ScreenshotProblem(options.ScreenshotPath);
    }

    /// <summary>Why <paramref name="url"/> is no content server address, or null (also for none: the embedded server).</summary>
    public static string? ServerProblem(string? url)
    {
        if (url is null)
        {
            return null;
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || uri.Host.Length == 0)
        {
            return $"--server \"{url}\" is not an absolute http:// or https:// address";
        }

        if (uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            return $"--server \"{url}\" has a query or fragment; give the content root address only";
        }

        return null;
    }

    /// <summary>Why the device folder cannot be used, or null: it must exist or be creatable, and take a new file.</summary>
    public static string? DeviceDirProblem(string dir) =>
        FolderProblem(dir) is { } problem ? $"--device-dir {dir} cannot be used: {problem}" : null;

    /// <summary>Why the screenshot cannot be written there, or null (also for none).</summary>
    public static string? ScreenshotProblem(string? path)
    {
        if (path is null)
        {
            return null;
        }

        if (Directory.Exists(path))
        {
            return $"--screenshot {path} is a folder; give a .png file name";
        }

        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is not null && FolderProblem(folder) is { } problem)
        {
            return $"--screenshot {path} cannot be written: {problem}";
        }

        if (File.Exists(path))
        {
            try
            {
                using var stream = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return $"--screenshot {path} cannot be written: {e.Message}";
            }
        }

        return null;
    }

    /// <summary>Why a zone option names no zone of the map, or null; the message lists the zones there are.</summary>
    public static string? ZoneProblem(GameOptions options, WorldMap map)
    {
        var ids = new List<string>(map.Zones.Count);
        foreach (ZoneInfo z in map.Zones)
        {
            ids.Add(z.Id);
        }

        foreach ((string option, string? id) in new[] { ("--screenshot-zone", options.ScreenshotZone), ("--relogin-after", options.ReloginAfterZone) })
        {
            if (id is not null && !ids.Contains(id))
            {
                return $"{option} \"{id}\" is no zone of this world; the zones are {string.Join(", ", ids)}";
            }
        }

        return null;
    }

    // Made if missing, then written once: a folder under a file, in a read-only place or in /proc fails here,
    // before the window opens, rather than at the first download.
    private static string? FolderProblem(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
            string probe = Path.Combine(dir, ".orvgame-write-probe-" + Guid.NewGuid().ToString("N"));
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return e.Message;
        }
    }
}
