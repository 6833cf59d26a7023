/*
 * Reads the AOT files one at a time into s_assetDatas, then hands those bytes to the runtime.
 * DownLoadAOTAssembly has to reach its end first: LoadMetadataForAOTAssemblies looks up the same
 * names and has no fallback for an absent one.
 */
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

            // Fetched has already logged the failure and set the error state passed here, so the
            // step just ends, without the MoveTo below that would replace that state.
            if (!Fetched(request, "load AOT asset:", name, path, GameLaunchStatus.ERROR_LOAD_AOT_ASSEMBLY_FAILED))
            {
                yield break;
            }

            s_assetDatas[name] = request.Bytes;
        }

        MoveTo(GameLaunchStatus.DOWNLOAD_AB);
    }

    /// <summary>Hands every AOT file to the runtime; any thread.</summary>
    private void LoadMetadataForAOTAssemblies()
    {
        foreach (var name in AOTMetaAssemblyFiles)
        {
            // The result is only logged; whatever it is, the loop goes on to the next file.
            var result = CodeRuntime.LoadMetadataForAOTAssembly(s_assetDatas[name], MetadataMode);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "LoadMetadataForAOTAssembly:{0}. mode:{1} ret:{2}", name, MetadataMode, result));
        }
    }
}
