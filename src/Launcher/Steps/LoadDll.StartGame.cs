using System.Collections;
using System.Diagnostics;
using System.Reflection;
using Config;
using Engine;
using Engine.CodeLoading;

namespace Launcher;

/// <summary>The hand-over: the code to the runtime, then the game's start object.</summary>
public partial class LoadDll
{
    /// <summary>
    /// StartGame may descramble the assembly in place, so it never runs twice: its row runs it once,
    /// and a throw ends the launch. The build is recorded (later starts run the packaged copy while the
    /// CDN names it) when the code-loading runtime refused it, or when its own code threw while the
    /// start object was made or in its first frame; only a refused assembly's document copy is
    /// deleted. A throw of the package's start bundle is no fault of the build: nothing is recorded or
    /// deleted. Handing over the metadata, descrambling, loading, reading the start bundle and
    /// compiling the start object's code run off the main thread; the rest runs on it.
    /// </summary>
    private IEnumerator StartGame()
    {
        Log.Info("============StartGame=======================");
        var loading = InitAssembly();
        yield return loading;
        var failure = loading.Error;
        if (failure != null)
        {
            Log.Error("StartGame failed: the code-loading runtime refused the assembly: " + failure);
            ReportFailedStart("load", failure);
            RefusedBuilds.Record(m_Run.AssemblyMd5);
            if (m_Run.AssemblyInDocument)
            {
                BaseHelper.ForceDeleteFile(GameBasePathDefine.CombineDocumentAssemblyPath(HOT_ASSEMBLY_FULL_NAME));
            }

            SetErrorStatus(GameLaunchStatus.ERROR_LOAD_HOT_ASSEMBLY_FAILED);
            yield break;
        }

        var (build, startBundle, onTrial) = loading.Result;
        m_Run.OnTrial = onTrial;
        var buildThrew = false;
        void OnComponentFailed(Type componentType, Exception thrown) =>
            buildThrew |= componentType.Assembly == build || IsThrownBy(build, thrown);

        World.ComponentFailed += OnComponentFailed;
        try
        {
            GameObject? startObject = null;
            try
            {
                startObject = InitStartGamePrefab(startBundle);
            }
            catch (Exception ex)
            {
                failure = ex;
            }

            if (failure != null)
            {
                if (IsThrownBy(build, failure))
                {
                    Log.Error("StartGame failed: the game's start object threw: " + failure);
                    ReportFailedStart("startObject", failure);
                    RefusedBuilds.Record(m_Run.AssemblyMd5);
                }
                else
                {
                    Log.Error("StartGame failed: the start object could not be made from the start bundle: " + failure);
                }

                SetErrorStatus(GameLaunchStatus.ERROR_LOAD_HOT_ASSEMBLY_FAILED);
                yield break;
            }

            // The runtime holds its own copies of everything handed over; the game runs without these.
            s_assetDatas.Clear();
            ReportCommit();
            if (onTrial)
            {
                ReportTrialStart();
            }

            MoveTo(GameLaunchStatus.LAUNCHING);

            // The game's code ran under the engine's guards while its start object was made; its Start
            // and first Update run in the next frame, ahead of this task. A throw of the build there
            // leaves this launch as it is, and the next start runs the package's own build.
            m_StartPhaseOfThrow = buildThrew ? "startObject" : "firstFrame";
            if (startObject != null && !buildThrew)
            {
                m_Run.WatchingStartObject = true;
                yield return null;
            }
        }
        finally
        {
            World.ComponentFailed -= OnComponentFailed;
            m_Run.WatchingStartObject = false;
        }

        if (buildThrew)
        {
            RefusedBuilds.Record(m_Run.AssemblyMd5);
            ReportFailedStart(m_StartPhaseOfThrow, null);
        }

        // The game runs: what this start reported goes out meanwhile, while a new build proves itself.
        StartSendingReports();
        if (onTrial && !buildThrew)
        {
            yield return WatchTrial(m_Run.AssemblySha256, m_Run.Release!.Rules.TrialSecondsLimit);
        }
    }

    /// <summary>True when code of the build is on the path of the exception or of one it wraps.</summary>
    private static bool IsThrownBy(Assembly build, Exception exception)
    {
        for (var ex = exception; ex != null; ex = ex.InnerException)
        {
            if (new StackTrace(ex).GetFrames().Any(frame => frame.GetMethod()?.DeclaringType?.Assembly == build))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The job that hands the metadata to the runtime, descrambles and loads the assembly, takes the
    /// start bundle (read meanwhile), compiles the code of the start object's components (the build's types among them,
    /// the code its first frames run) and converts its field values once: the main thread then only
    /// makes the start object. A build that has not proved itself here yet starts on trial: its marker
    /// is written once it has loaded, just before its code first runs.
    /// </summary>
    private BackgroundJob<(Assembly Build, StartBundleRead Bundle, bool OnTrial)> InitAssembly()
    {
        var running = RunningBuild();
        return BackgroundJob.Run(() =>
        {
            LoadMetadataForAOTAssemblies();
            var build = m_Run.Descrambled.Load(s_assetDatas[HOT_ASSEMBLY_FULL_NAME], secretKeys);
            var startBundle = m_Run.StartBundleRead?.GetAwaiter().GetResult() ?? StartBundleRead.FromPackage();
            if (startBundle.Warning != null)
            {
                Log.Warning(startBundle.Warning);
            }

            var startPrefab = startBundle.Bundle?.LoadAsset(LAUNCH_BASE_NAME);
            CodeRuntime.Precompile(startPrefab?.ComponentTypes().Where(type => type.Assembly == build) ?? []);
            startPrefab?.PrepareFields();
            var onTrial = m_Run.Release != null && m_Run.AssemblySha256.Length > 0 && BuildTrial.BeginUnlessHealthy(running with { Build = m_Run.AssemblySha256 });

            return (build, startBundle, onTrial);
        });
    }

    /// <summary>The start object's instance; null when the bundle or the object is missing (warned).</summary>
    private static GameObject? InitStartGamePrefab(StartBundleRead read)
    {
        read.Thrown?.Throw();
        var bundle = read.Bundle;
        if (bundle == null)
        {
            Log.Warning("StartGame ab:" + LAUNCH_BASE_AB_NAME + " not find!!!");
            return null;
        }

        var prefab = bundle.LoadAsset(LAUNCH_BASE_NAME);
        if (prefab == null)
        {
            Log.Warning("Not find Assets:_LAUNCH_BASE");
            return null;
        }

        var instance = prefab.Instantiate();
        instance.Name = LAUNCH_BASE_NAME;
        return instance;
    }
}
