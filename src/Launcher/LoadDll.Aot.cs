using System.Collections;
using System.Globalization;
using Config;
using Engine;
using Engine.CodeLoading;
using Engine.Web;

namespace Launcher;

public partial class LoadDll
{
    private const AotMetadataMode MetadataMode = AotMetadataMode.ExactImage;

    private IEnumerator DownLoadAOTAssembly()
    {
        var pending = new List<KeyValuePair<string, string>>();
        foreach (var name in AOTMetaAssemblyFiles)
        {
            pending.Add(new KeyValuePair<string, string>(name, GameBasePathDefine.GetLocalAssemblyPath(name)));
        }

        foreach (var (name, path) in pending)
        {
            LogAssetRequested(path);
            // Nothing compares the AOT files' digests: hashing 16 MB at every start would be wasted.
            var request = WebRequest.Get(path, Array.MaxLength, WebRequestHashes.None);
            yield return request;

            // A failed fetch ends the coroutine here, so the status never reaches DOWNLOAD_AB;
            // files stored before it stay in s_assetDatas.
            if (!Fetched(request, "load AOT asset:", name, path, GameLaunchStatus.ERROR_LOAD_AOT_ASSEMBLY_FAILED))
            {
                yield break;
            }

            s_assetDatas[name] = request.Bytes;
        }

        // Reached only with every listed file stored, which LoadMetadataForAOTAssemblies relies
        // on: it looks up each name without checking for it.
        m_LaunchStatus = GameLaunchStatus.DOWNLOAD_AB;
    }

    /// <summary>Hands every AOT file to the runtime; any thread. Each result is added as it comes, for <see cref="LogMetadataResults"/>.</summary>
    private void LoadMetadataForAOTAssemblies(List<(string Name, LoadImageErrorCode Result)> results)
    {
        foreach (var name in AOTMetaAssemblyFiles)
        {
            results.Add((name, CodeRuntime.LoadMetadataForAOTAssembly(s_assetDatas[name], MetadataMode)));
        }
    }

    /// <summary>On the main thread, so that the log's listeners hear the lines in the frame the hand-over goes on in.</summary>
    private static void LogMetadataResults(List<(string Name, LoadImageErrorCode Result)> results)
    {
        foreach (var (name, result) in results)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "LoadMetadataForAOTAssembly:{0}. mode:{1} ret:{2}", name, MetadataMode, result));
        }
    }
}
