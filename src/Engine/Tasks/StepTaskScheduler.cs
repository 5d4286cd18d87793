using System.Collections;
using Wallmate.Engine.Logging;

namespace Wallmate.Engine.Tasks;

/// <summary>Steps every running task once per frame in the tasks phase, and the end-of-frame waiters after drawing.</summary>
internal sealed class StepTaskScheduler
{
    private readonly List<StepTask> tasks = [];
    private readonly List<StepTask> snapshot = [];

    public int Count => tasks.Count;

    public StepTask Start(Component owner, IEnumerator routine)
    {
        var task = new StepTask(owner, routine);
        tasks.Add(task);
        RunStep(task);
        return task;
    }

    public void StopAll(Component owner)
    {
        foreach (StepTask task in tasks)
        {
            if (task.Owner == owner)
            {
                task.Stop();
            }
        }
    }

    /// <summary>Steps tasks waiting for a frame, time, condition or operation.</summary>
    public void StepFrame(float deltaTime) => StepWhere(deltaTime, endOfFrame: false);

    /// <summary>Steps tasks that yielded the end-of-frame marker.</summary>
    public void StepEndOfFrame() => StepWhere(0f, endOfFrame: true);

    private void StepWhere(float deltaTime, bool endOfFrame)
    {
        // Tasks started during this phase begin on their own first step, not here.
        snapshot.Clear();
        snapshot.AddRange(tasks);
        foreach (StepTask task in snapshot)
        {
            if (!task.IsRunning || task.WantsEndOfFrame != endOfFrame)
            {
                continue;
            }

            if (task.Owner.IsDestroyed || !task.Owner.SceneObject.IsActiveInHierarchy)
            {
                task.Stop();
                continue;
            }

            bool ready;
            try
            {
                ready = task.IsReady(deltaTime);
            }
            catch (Exception e)
            {
                task.Stop();
                Log.Exception(e, $"task of {task.Owner.GetType().Name} on '{task.Owner.SceneObject.Name}'");
                continue;
            }

            if (ready)
            {
                RunStep(task);
            }
        }

        tasks.RemoveAll(static t => !t.IsRunning);
    }

    private static void RunStep(StepTask task)
    {
        try
        {
            task.Step();
        }
        catch (Exception e)
        {
            task.Stop();
            Log.Exception(e, $"task of {task.Owner.GetType().Name} on '{task.Owner.SceneObject.Name}'");
        }
    }
}
