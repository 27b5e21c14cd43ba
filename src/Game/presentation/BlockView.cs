using System.Collections;
using Engine;
using Game.MorvikCore.Blocks;
using Game.MorvikCore.Views;

namespace Presentation;

/// <summary>
/// The root of every block's view: a normal and a grey look, and the block's animation tasks run one after
/// another. The board view starts the next task once it has seen the running one finish.
/// </summary>
public abstract class BlockView : MonoBehaviour
{
    /// <summary>Shown while the block is grey.</summary>
    internal GameObject? _grayNode;
    /// <summary>The block's body, shown while it is not grey.</summary>
    internal GameObject? _rootNode;

    protected AniTask? _curAniTask;
    protected readonly Queue<AniTask> _taskQueue = new();
    protected readonly Dictionary<AniTask, AniResult> _resultDict = new();

    public GameObject? rootNode => _rootNode;
    public GameObject? grayNode => _grayNode;

    /// <summary>The task now running, if any.</summary>
    public AniTask? CurAniTask => _curAniTask;

    /// <summary>Tasks waiting for the running one.</summary>
    public int QueuedTaskCount => _taskQueue.Count;

    /// <summary>Sets the view up for a block: no tasks, no grey look, then the kind's own set-up.</summary>
    public void Init(Block block)
    {
        _taskQueue.Clear();
        _resultDict.Clear();
        _curAniTask = null;
        SetGray(false, 0, false);
        OnInit(block);
    }

    protected abstract void OnInit(Block block);

    /// <summary>Starts playing a task; the kind marks the result finished, needing collect or dead.</summary>
    protected abstract void StartAni(AniTask aniTask, AniResult aniResult);

    public virtual void SetGray(bool isShowGray, float delayTime, bool isNeedAni)
    {
        if (delayTime != 0) StartCoroutine(ShowGrayNodeDelay(isShowGray, delayTime));
        else ShowGrayNode(isShowGray);
    }

    /// <summary>Grey look off, routines stopped, results forgotten, no running task (queued tasks wait for the next Init).</summary>
    public virtual void Clear()
    {
        SetGray(false, 0, false);
        StopAllCoroutines();
        _resultDict.Clear();
        _curAniTask = null;
    }

    /// <summary>Runs the task now, or queues it behind the running one; its result either way.</summary>
    public AniResult DoAniTask(AniTask aniTask)
    {
        var result = GetAniResult(aniTask);
        if (_curAniTask != null)
        {
            _taskQueue.Enqueue(aniTask);
        }
        else
        {
            _curAniTask = aniTask;
            StartAni(aniTask, result);
        }
        return result;
    }

    /// <summary>The result kept for a task, made by the task on first request.</summary>
    public AniResult GetAniResult(AniTask aniTask)
    {
        if (!_resultDict.TryGetValue(aniTask, out var result))
        {
            result = aniTask.CreateAniResult();
            _resultDict.Add(aniTask, result);
        }
        return result;
    }

    /// <summary>Retires the running task and starts the first waiting one.</summary>
    public void DoNext()
    {
        if (_curAniTask != null) _resultDict.Remove(_curAniTask);
        _curAniTask = null;
        if (_taskQueue.Count > 0) DoAniTask(_taskQueue.Dequeue());
    }

    public void ShowGrayNode(bool isShowGray)
    {
        if (_rootNode != null) _rootNode.SetActive(!isShowGray);
        if (_grayNode != null) _grayNode.SetActive(isShowGray);
    }

    public IEnumerator ShowGrayNodeDelay(bool isShowGray, float delayTime)
    {
        yield return Utils.WaitForTool.Seconds(delayTime);
        ShowGrayNode(isShowGray);
    }
}
