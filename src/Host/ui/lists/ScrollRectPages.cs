/*
 * Start-up counts the active pages once, spreads their scroll positions over 0 to 1 and prepares
 * their toggles. Drags, buttons and AutoFlip then choose _targetIndex and raise _scrollCanMove,
 * while a toggle click raises _toggleCanMove; each clears the other flag, so one glide runs at a
 * time. Update does the moving, and only the _scrollCanMove glide refreshes toggles and label when
 * it lands. UpdatePage swaps in new positions later without touching the toggles. The page count
 * is the length of _scrollPos, so an empty array stops the pager.
 */
using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using Engine.Scenes;
using Engine.UI;
using Engine.UI.UiEvents;
using Host.UI.Input;

namespace Host.UI.Lists;

/// <summary>
/// Makes a scroll view flip page by page: a drag flips at most one page, the arrow buttons step, a page toggle
/// approaches its page, and the label shows "page/pages". Page i sits at normalised position i ÷ (pages − 1).
/// </summary>
public class ScrollRectPages : Behaviour
{
    /// <summary>How far a drag must move, per page, to flip.</summary>
    public static float Sensitivity = 0.008f;

    static ScrollRectPages() => StaticDefaults.ResetWithEachLoop(typeof(ScrollRectPages));

    public GameObject? ScrollPageContainer;
    public GameObject? TogglePageContainer;
    public TogglePage? TogglePageItem;
    public Button? BtnLeft, BtnRight, BtnTop, BtnDown;
    public Text? PageText;
    public bool isVertical;
    [DontSerialize] public float[] _scrollPos = [];
    [DontSerialize] public float _dragPos;
    [DontSerialize] public int _targetIndex;
    [DontSerialize] public bool _toggleCanMove, _scrollCanMove;
    [DontSerialize] public ScrollRect? _scrollRectPage;
    [DontSerialize] public TogglePage?[] _togglePages = [];
    [DontSerialize] public List<GameObject> toggles = new();

    private bool _started;

    private int PageCount => _scrollPos.Length;

    protected override void Start() => StartUp();

    // Runs once, whether the component's start or an earlier AutoFlip comes first.
    private void StartUp()
    {
        if (_started) return;
        // Set before the lookup, so a missing ScrollRect is logged once and not retried;
        // _scrollRectPage then stays null, which Update and the drag handlers check.
        _started = true;
        _scrollRectPage = GetComponent<ScrollRect>();
        if (_scrollRectPage is null)
        {
            EngineLog.LogError("错误，翻页组件" + Name + "必须挂载ScrollRect");
            return;
        }
        // Inactive children do not count as pages. The count is taken once here, so pages switched
        // on later need UpdatePage.
        var pages = 0;
        if (ScrollPageContainer is not null)
            foreach (var child in ScrollPageContainer.Transform.Children)
                if (child.GameObject.ActiveSelf) pages++;
        BuildToggles(pages);
        if (isVertical) _scrollRectPage.VerticalNormalizedPosition = 1;
        else _scrollRectPage.HorizontalNormalizedPosition = 0;
        var listener = EventTriggerListener.Get(GameObject)!;
        listener.Regist(EventTriggerListener.UIEvent.OnBeginDrag, OnRectBegainDrag);
        listener.Regist(EventTriggerListener.UIEvent.OnEndDrag, OnRectEndDrag);
        BtnLeft?.OnClick.AddListener(OnBtnLeftClick);
        BtnRight?.OnClick.AddListener(OnBtnRightClick);
        BtnTop?.OnClick.AddListener(OnBtnTopClick);
        BtnDown?.OnClick.AddListener(OnBtnDownClick);
    }

    // A single page has no span to divide: it sits at 0.
    private static float[] Positions(int pages)
    {
        var positions = new float[Math.Max(0, pages)];
        // Five pages give 0, 0.25, 0.5, 0.75 and 1. The cast keeps the division from truncating to
        // whole numbers.
        for (var i = 0; i < positions.Length; i++) positions[i] = pages > 1 ? i / (float)(pages - 1) : 0;
        return positions;
    }

    /// <summary>
    /// Fills _scrollPos first, so dragging and the buttons work even when toggles are missing: the
    /// loop stops at the first failure and the remaining _togglePages entries stay null, which
    /// Update skips.
    /// </summary>
    private void BuildToggles(int pages)
    {
        _scrollPos = Positions(pages);
        _togglePages = new TogglePage?[pages];
        for (var i = 0; i < pages; i++)
        {
            GameObject toggleObject;
            // Objects already in the list are used before new ones are instantiated.
            if (i < toggles.Count) toggleObject = toggles[i];
            else
            {
                if (TogglePageItem is null || TogglePageContainer is null)
                {
                    LogMissingToggle();
                    break;
                }
                toggleObject = GameObject.Instantiate(TogglePageItem.GameObject, TogglePageContainer.Transform);
                toggles.Add(toggleObject);
            }
            var page = toggleObject.GetComponent<TogglePage>();
            if (page is null)
            {
                LogMissingToggle();
                break;
            }
            page.Icon?.SetActive(false);
            if (page.Index is not null)
            {
                var number = (i + 1).ToString();
                page.Index.Content = number;
                if (page.Icon?.GetComponentInChildren<Text>(true) is { } iconText) iconText.Content = number;
            }
            toggleObject.SetActive(true);
            // An object that already carries a listener gets no second click handler.
            if (page.Toggle is not null && page.Toggle.GameObject.GetComponent<EventTriggerListener>() is null)
            {
                // The handler needs its own copy: the loop variable is shared by all iterations
                // and would hold its final value by the time of a click.
                var index = i;
                EventTriggerListener.Get(page.Toggle.GameObject)!.Regist(EventTriggerListener.UIEvent.OnClick, (_, _) => OnPageIndexClick(index));
            }
            _togglePages[i] = page;
        }
        // Clears every toggle and hides the surplus ones before the first page is switched on
        // below.
        for (var i = 0; i < toggles.Count; i++)
        {
            if (toggles[i].GetComponent<TogglePage>()?.Toggle is { } toggle) toggle.IsOn = false;
            toggles[i].SetActive(i < pages);
        }
        WriteLabel(1, pages);
        if (_togglePages.Length == 0 || _togglePages[0] is null)
        {
            EngineLog.LogWarning(Name + "没有生成分页");
            return;
        }
        if (_togglePages[0]!.Toggle is { } first) first.IsOn = true;
        _togglePages[0]!.Icon?.SetActive(true);
    }

    private static void LogMissingToggle() => EngineLog.LogWarning("翻页组件错误，页签物体必须要挂载" + "TogglePage" + "类！");

    private void WriteLabel(int page, int pages)
    {
        if (PageText is not null) PageText.Content = string.Format("{0}/{1}", page, pages);
    }

    private float Position
    {
        get => isVertical ? _scrollRectPage!.VerticalNormalizedPosition : _scrollRectPage!.HorizontalNormalizedPosition;
        set
        {
            if (isVertical) _scrollRectPage!.VerticalNormalizedPosition = value;
            else _scrollRectPage!.HorizontalNormalizedPosition = value;
        }
    }

    protected override void Update()
    {
        if (_scrollRectPage is null || PageCount == 0) return;
        var n = PageCount;
        // The range check matters because OnPageIndexClick and UpdatePage store the target
        // unclamped; an index outside the pages moves nothing.
        if (_scrollCanMove && _targetIndex >= 0 && _targetIndex < n)
        {
            var target = _scrollPos[_targetIndex];
            // A quarter of the remaining distance per frame, so the glide slows as it nears and
            // its duration depends on the frame rate. From 0.5 away it takes 22 frames to come
            // within 0.001.
            var position = Position + (target - Position) * 0.25f;
            // The shrinking steps would approach the target without ending, so the last bit is
            // snapped and the flag dropped. Toggles and label change only at this point, not when
            // the flip is requested.
            if (MathF.Abs(position - target) < 0.001f)
            {
                _scrollCanMove = false;
                position = target;
                for (var i = 0; i < _togglePages.Length; i++)
                {
                    if (_togglePages[i] is not { } page) continue;
                    if (page.Toggle is not null) page.Toggle.IsOn = i == _targetIndex;
                    page.Icon?.SetActive(i == _targetIndex);
                }
                WriteLabel(_targetIndex + 1, n);
            }
            Position = position;
        }
        if (_toggleCanMove && _targetIndex >= 0 && _targetIndex < n)
        {
            var target = _scrollPos[_targetIndex];
            var position = Position + (target - Position) * 0.25f;
            // Stops within 0.0001 of the target and leaves the toggles and icons as they are.
            if (MathF.Abs(position - target) < 0.0001f) _toggleCanMove = false;
            Position = position;
        }
    }

    public void OnRectBegainDrag(GameObject go, EventBase eventData)
    {
        if (_scrollRectPage is not null) _dragPos = Position;
    }

    public void OnRectEndDrag(GameObject go, EventBase eventData)
    {
        var n = PageCount;
        if (_scrollRectPage is null || n == 0) return;
        _toggleCanMove = false;
        // Raised even when the drag was too short to flip, so the view glides back to the page it
        // was on.
        _scrollCanMove = true;
        var d = Position - _dragPos;
        // The threshold grows with the page count: five pages need more than 0.04. Dragging from
        // 0.25 to 0.30 goes from index 1 to 2, while stopping at 0.28 returns to 1.
        if (d > 0 && MathF.Abs(d) > Sensitivity * n) _targetIndex++;
        else if (d < 0 && MathF.Abs(d) > Sensitivity * n) _targetIndex--;
        _targetIndex = Math.Clamp(_targetIndex, 0, n - 1);
    }

    public void OnBtnLeftClick() => Step(+1);
    public void OnBtnTopClick() => Step(+1);
    public void OnBtnRightClick() => Step(-1);
    public void OnBtnDownClick() => Step(-1);

    private void Step(int by)
    {
        var n = PageCount;
        if (n == 0) return;
        // Clamping makes a step past either end glide to the page already targeted instead of
        // wrapping round.
        _targetIndex = Math.Clamp(_targetIndex + by, 0, n - 1);
        _toggleCanMove = false;
        _scrollCanMove = true;
    }

    /// <summary>Flips to a page, starting the pager first when its pages are not counted yet.</summary>
    public void AutoFlip(int index)
    {
        // Must come before the count is read, since _scrollPos is empty until start-up has run.
        StartUp();
        var n = PageCount;
        if (n == 0) return;
        _targetIndex = Math.Clamp(index, 0, n - 1);
        _toggleCanMove = false;
        _scrollCanMove = true;
    }

    /// <summary>Approaches a page as its toggle does: no snap, the label stays.</summary>
    public void OnPageIndexClick(int index)
    {
        _targetIndex = index;
        _toggleCanMove = true;
        _scrollCanMove = false;
    }

    public int GetTargetIndex() => _targetIndex;

    /// <summary>Sets the positions up for a new page count; the target becomes the last page.</summary>
    public void UpdatePage(int num)
    {
        // Call this after start-up, which counts the children itself and replaces these positions.
        _scrollPos = Positions(num);
        _targetIndex = num - 1;
        if (_scrollRectPage is null) return;
        // With two or more pages 1 is also the last entry of _scrollPos, so the view jumps
        // straight to the target. The check on num keeps the index off an empty array.
        if (isVertical) _scrollRectPage.VerticalNormalizedPosition = 1;
        else if (num > 0) _scrollRectPage.HorizontalNormalizedPosition = _scrollPos[^1];
    }
}
