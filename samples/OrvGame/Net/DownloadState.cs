/*
 * Names a download's phases; Running is 0, a new job's state.
 */
namespace OrvGame.Net;

internal enum DownloadState
{
    Running,
    Done,
    Failed,
}
