using System.Runtime.InteropServices;

namespace Sablecove.Engine;

/// <summary>
/// The components waiting for their first frame, in creation order, and the host's first-frame step over them.
/// Those of objects inactive in the hierarchy are parked on their object, outside the list (the list is walked every
/// frame, and pooled copies wait inactive for long). An object with parked components that becomes active joins the
/// returning list; the next step puts its parked components back in creation order if it is still active then.
/// One activated by a first-frame moment has its components listed at their places at once, so the running step
/// still reaches those after the component running now, as it would had they never been parked.
/// </summary>
internal sealed class FirstFrameQueue
{
    private static readonly Comparison<FirstFrameWaiter> ByCreationOrder = static (a, b) => a.Order.CompareTo(b.Order);

    private readonly EngineHost host;
    private readonly List<FirstFrameWaiter> pending = new();
    private readonly List<SceneObject> returningObjects = new();
    private readonly List<FirstFrameWaiter> returningComponents = new();
    private long nextCreationOrder;
    // While the step runs: the index it is at, and the creation order it stops at (else -1).
    private int stepIndex;
    private long stepEnd = -1;

    public FirstFrameQueue(EngineHost host) => this.host = host;

    public void Add(Component component) => pending.Add(new FirstFrameWaiter(component, nextCreationOrder++));

    /// <summary>An object with parked components became active in the hierarchy.</summary>
    public void OwnerActivated(SceneObject obj)
    {
        if (stepEnd >= 0)
        {
            ListParkedDuringStep(obj);
            return;
        }
        // Kept until the next step, which skips it if it is inactive again by then.
        obj.returning = true;
        returningObjects.Add(obj);
    }

    /// <summary>Whether the next step has a first frame to run. Components of inactive objects that are still listed
    /// (the next step parks them) do not count.</summary>
    public bool AnyDue()
    {
        if (returningObjects.Count > 0)
        {
            return true;
        }
        foreach (var (c, _) in pending)
        {
            if (!c.IsDestroyed && !c.FirstFrameRan && c.CreatedMomentRan && c.Object.ActiveInHierarchy)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Runs the first frame of every listed component created before this call whose object is active, in creation
    /// order (the host lists it for its other moments first); then drops the started and destroyed ones and parks
    /// those of inactive objects.
    /// </summary>
    public void Run()
    {
        if (returningObjects.Count > 0)
        {
            PutBackReturning();
        }
        var list = pending;
        if (list.Count == 0)
        {
            return;
        }
        // Only components that existed when this step began; later ones wait for the next frame.
        stepEnd = nextCreationOrder;
        for (stepIndex = 0; stepIndex < list.Count; stepIndex++)
        {
            var (c, order) = list[stepIndex];
            if (order >= stepEnd)
            {
                break;
            }
            if (c.IsDestroyed || c.FirstFrameRan || !c.CreatedMomentRan || !c.Object.ActiveInHierarchy)
            {
                continue;
            }
            host.StartComponent(c);
        }
        stepEnd = -1;
        int write = 0;
        for (int read = 0; read < list.Count; read++)
        {
            var w = list[read];
            var c = w.Component;
            if (c.FirstFrameRan || c.IsDestroyed)
            {
                continue;
            }
            var owner = c.Object;
            if (!owner.ActiveInHierarchy)
            {
                Park(owner, w);
                continue;
            }
            list[write++] = w;
        }
        list.RemoveRange(write, list.Count - write);
    }

    private void ListParkedDuringStep(SceneObject obj)
    {
        var parked = obj.parked!;
        var list = pending;
        foreach (var w in parked)
        {
            int low = 0;
            int high = list.Count;
            while (low < high)
            {
                int mid = (low + high) >>> 1;
                if (list[mid].Order < w.Order)
                {
                    low = mid + 1;
                }
                else
                {
                    high = mid;
                }
            }
            list.Insert(low, w);
            if (low <= stepIndex)
            {
                stepIndex++;
            }
        }
        parked.Clear();
    }

    private static void Park(SceneObject owner, FirstFrameWaiter waiter)
    {
        var parked = owner.parked ??= new List<FirstFrameWaiter>(owner.components.Count);
        if (parked.Count == parked.Capacity)
        {
            // Components destroyed while parked are dropped before the list grows, so it only grows with live ones.
            parked.RemoveAll(static w => w.Component.IsDestroyed);
        }
        parked.Add(waiter);
    }

    /// <summary>Lists the parked components of the returning objects, merged into the list by creation order.</summary>
    private void PutBackReturning()
    {
        var back = returningComponents;
        foreach (var obj in returningObjects)
        {
            obj.returning = false;
            if (!obj.ActiveInHierarchy || obj.IsDestroyed || obj.parked is not { } parked)
            {
                continue; // deactivated again before this step: its components stay parked
            }
            back.AddRange(parked);
            parked.Clear();
        }
        returningObjects.Clear();
        int count = back.Count;
        if (count == 0)
        {
            return;
        }
        back.Sort(ByCreationOrder);
        var list = pending;
        int listed = list.Count;
        if (listed == 0 || list[listed - 1].Order < back[0].Order)
        {
            list.AddRange(back);
            back.Clear();
            return;
        }
        // Merge from the back, in place.
        CollectionsMarshal.SetCount(list, listed + count);
        var merged = CollectionsMarshal.AsSpan(list);
        int from = listed - 1;
        int take = count - 1;
        for (int to = merged.Length - 1; take >= 0; to--)
        {
            if (from >= 0 && merged[from].Order > back[take].Order)
            {
                merged[to] = merged[from--];
            }
            else
            {
                merged[to] = back[take--];
            }
        }
        back.Clear();
    }
}

/// <summary>A component waiting for its first frame, with its place among all components in creation order.</summary>
internal readonly record struct FirstFrameWaiter(Component Component, long Order);
