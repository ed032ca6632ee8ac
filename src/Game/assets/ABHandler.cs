using Game.Base;

namespace Game.Mgr;

/// <summary>
/// The handle of one bundle load. It is pending while <see cref="AssetsBundleMgr.handlers"/> maps its id to it; while
/// pending it may hold one reference to <see cref="abName"/> and one to each of the first <see cref="dependsLoaded"/>
/// entries of <see cref="depends"/>, which <see cref="Clear"/> releases exactly once. A handle serves one load and is
/// never registered again.
/// </summary>
public class ABHandler : AutoId
{
    /// <summary>The bundle this handle loads; absent once cleared.</summary>
    public string? abName;

    /// <summary>The one object the request is for; descriptive only.</summary>
    public string? resName;

    /// <summary>The objects the request is for; descriptive only.</summary>
    public string[]? resNames;

    /// <summary>True once the handle holds its reference to <see cref="abName"/>.</summary>
    public bool loading;

    /// <summary>The dependencies of <see cref="abName"/>; the first <see cref="dependsLoaded"/> entries are the ones referenced, the rest are stale.</summary>
    public string[]? depends;

    /// <summary>How many dependency references the handle holds.</summary>
    public int dependsLoaded;

    /// <summary>Takes the next id and registers itself; pending from here on.</summary>
    public ABHandler(string abName)
    {
        this.abName = abName;
        AssetsBundleMgr.handlers.TryAdd(id, this);
    }

    public ABHandler(string abName, string? resName)
        : this(abName)
    {
        this.resName = resName;
    }

    public ABHandler(string abName, string[]? resNames)
        : this(abName)
    {
        this.resNames = resNames;
    }

    /// <summary>Unregisters the handle (releasing its references if it was still pending), then clears its fields.</summary>
    public override void Cancel()
    {
        AssetsBundleMgr.Cancel(id);
        Clear();
    }

    /// <summary>
    /// Releases the references held (the bundle first, then the dependencies in order), then clears the descriptive
    /// fields. <see cref="loading"/> goes false, so a second call releases nothing; <see cref="dependsLoaded"/> keeps its value.
    /// </summary>
    public void Clear()
    {
        if (loading)
        {
            AssetsBundleMgr.SubRef(abName!);
            var names = depends;
            for (int i = 0; names is not null && i < dependsLoaded && i < names.Length; i++)
            {
                AssetsBundleMgr.SubRef(names[i]);
            }
        }
        depends = null;
        abName = null;
        resName = null;
        resNames = null;
        loading = false;
    }

    public bool IsLoading() => AssetsBundleMgr.IsLoading(id);

    /// <summary>After <paramref name="time"/> wall-clock seconds cancels the handle and runs <paramref name="callback"/>, whether or not the load is still running.</summary>
    public void SetTimeOut(float time, Action? callback) => AssetsBundleMgr.SetTimeOut(time, this, callback);
}
