using System.Globalization;
using Engine;
using Engine.Web;

namespace Launcher;

public partial class LoadDll
{
    /// <summary>The line before each fetch of the hot-update assembly or an AOT file.</summary>
    private static void LogAssetRequested(string path) => Log.Info("start download asset:" + path);

    /// <summary>
    /// After each fetch of the hot-update assembly or an AOT file: the size line, or the failure line
    /// (its first words name the kind of file) and the error state, when the failure ends the launch.
    /// </summary>
    private bool Fetched(WebRequest request, string failurePrefix, string name, string path, GameLaunchStatus? failure)
    {
        if (request.Result != WebRequestResult.Success)
        {
            Log.Error(failurePrefix + name + " path:" + path + " errorInfo:" + request.Error);
            if (failure is { } state)
            {
                SetErrorStatus(state);
            }

            return false;
        }

        Log.Info(string.Format(CultureInfo.InvariantCulture, "asset:{0}  size:{1}", name, request.Bytes.Length));
        return true;
    }
}
