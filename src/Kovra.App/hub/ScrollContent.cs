using System.Collections;
using System.Numerics;
using Kovra.Engine;
using Kovra.Engine.Media;
using Kovra.Engine.UI;

namespace Kovra.App.Hub;

/// <summary>
/// The hub's paged horizontal scroller: the children of <see cref="menuContainer"/> lie one page
/// width apart; a drag or a flick, or the next / previous buttons, move between them; the page
/// that comes in slides up from depth 200; a counter "n/N" and five dots show where the user is.
/// </summary>
public sealed class ScrollContent : Component
{
    public const float PARALAX_Z = 200f;

    public RectTransform? menuContainer;
    public RectTransform? UIRoot;
    public float offsetScreen = 1f;
    public CanvasGroup? journalCanvas;
    public Text? scrollCountText;
    public RectTransform? scrollPanelCircle;
    public Sprite[] circles = [];
    public bool isCircle;
    public Vector3 desiredMenuPositionOffset;

    public float SCREEN_WIDTH = 1440f;
    public int scrollOffset;
    public List<RectTransform> pages = new();
    public int maxIndex;
    public int index;
    public Vector3 desiredMenuPosition;
    public float desiredPositionZ;
    public StateScroll ScrolingLeft;
    public StateScroll ScrolingRight;
    public int min;
    public int max;
    public Vector3 lastPositon;
    public Vector3 currentPosition;
    public Vector3 deltaPositon;
    public Vector3 x;
    public Vector3 fingMove;
    public int[] CircleMass = new int[5];
    public bool isSignal = true;
    public float circleSpacing = 70f;
    public Button? closeOnLast;

    private static Kovra.Engine.Services.IAnalytics Analytics => EngineRuntime.Current.Services.Analytics;

    public int Index
    {
        get => index;
        set => index = value;
    }

    private float ContainerX => menuContainer?.anchoredPosition.X ?? 0;

    public void Init()
    {
        isSignal = false;
        SCREEN_WIDTH = (UIRoot?.rect.Width ?? 1440f) * offsetScreen;
        scrollOffset = (int)(0.7f * SCREEN_WIDTH);
        pages = menuContainer is null ? new List<RectTransform>() : menuContainer.Children.OfType<RectTransform>().ToList();
        maxIndex = pages.Count;
        UpdateContent(1, maxIndex);
        for (int i = 0; i < pages.Count; i++) pages[i].anchoredPosition3D = new Vector3(SCREEN_WIDTH * i, 0, 0);
        // The dot table is needed before the first dot update; nothing else builds it.
        InitCircle();
    }

    protected override void Update()
    {
        if (isSignal) return;
        if (journalCanvas is not null && journalCanvas && journalCanvas.alpha == 1f) HandlePointer();
        ToActiveContainer(pages, index, PARALAX_Z, ScrolingRight, ScrolingLeft);
        if (isCircle) UpdateCircle();
        if (menuContainer is not null)
        {
            var target = desiredMenuPosition + desiredMenuPositionOffset;
            menuContainer.anchoredPosition3D = Vector3.Lerp(menuContainer.anchoredPosition3D, target, 0.13f);
        }
    }

    private Vector3 Pointer => new(Input.mousePosition, 0);

    private void HandlePointer()
    {
        if (Input.GetMouseButtonDown(0))
        {
            lastPositon = Pointer;
            x = Pointer;
            fingMove = Vector3.Zero;
            OnPress();
        }
        else if (Input.GetMouseButton(0))
        {
            currentPosition = Pointer;
            fingMove = currentPosition - lastPositon;
            deltaPositon = fingMove;
            lastPositon = currentPosition;
            if (fingMove.X < -5) NavigateTo(0, true, false);
            else if (fingMove.X > 5) NavigateTo(0, false, false);
        }
        if (Input.GetMouseButtonUp(0)) OnRelease();
    }

    /// <summary>The drag limits of one press: a page either way, never more than a fifth of a page past the ends.</summary>
    public void OnPress()
    {
        float cx = ContainerX;
        max = (int)(cx - scrollOffset);
        min = (int)(cx + scrollOffset);
        if (index <= 0) min = (int)cx;
        if (index >= maxIndex - 1) max = (int)cx;
        float b = 0.2f * SCREEN_WIDTH;
        if (min > 0) min = (int)b;
        float last = -(SCREEN_WIDTH * (maxIndex - 1));
        if (max < last) max = (int)(last - b);
        Debug.Log("DOWN Start" + x);
        Debug.Log("DOWN " + max + " " + min);
    }

    /// <summary>Settles on a page: a flick moves one page, otherwise the nearer page wins.</summary>
    public void OnRelease()
    {
        Debug.Log(fingMove + " UP" + index);
        bool right;
        float w = SCREEN_WIDTH;
        float cx = ContainerX;
        if (fingMove.X < -5) { index++; right = true; }
        else if (fingMove.X > 5) { index--; right = false; }
        else if (cx > 0.5f * w - w * index) { Debug.Log("Index--"); index--; right = false; }
        else if (cx < -0.5f * w - w * index) { Debug.Log("Index++"); index++; right = true; }
        else right = true;
        NavigateTo(0, right, true);
        Debug.Log("UP" + index);
    }

    public void OnClickButtonScroll(bool isNext) => StartCoroutine(ButtonScroll(isNext));

    private IEnumerator ButtonScroll(bool isNext)
    {
        yield return new WaitForEndOfFrame();
        index += isNext ? 1 : -1;
        NavigateTo(0, isNext, true);
    }

    /// <summary>Spreads the pages over five dots; the remainder goes to the middle and outer dots first.</summary>
    public void InitCircle()
    {
        int each = maxIndex / 5;
        for (int i = 0; i < 5; i++) CircleMass[i] = each;
        switch (maxIndex % 5)
        {
            case 1: CircleMass[2]++; break;
            case 2: CircleMass[0]++; CircleMass[4]++; break;
            case 3: CircleMass[0]++; CircleMass[2]++; CircleMass[4]++; break;
            case 4: CircleMass[0]++; CircleMass[1]++; CircleMass[3]++; CircleMass[4]++; break;
        }
    }

    public void UpdateContent(int number, int index)
    {
        if (isCircle && scrollCountText is not null)
            scrollCountText.text = number.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void NavigateTo(int menuIndex, bool isRight, bool isComplete)
    {
        if (index < 0)
        {
            Debug.Log("index < 0");
            desiredMenuPosition = Vector3.Zero;
            index = 0;
            UpdateContent(1, maxIndex);
            Analytics.LogEvent("glo_photoAlbum_0");
        }
        else if (index > maxIndex - 1)
        {
            Debug.Log("index > maxIndex - 1" + (maxIndex - 1));
            index = Math.Max(0, maxIndex - 1);
            UpdateContent(maxIndex, maxIndex);
            Analytics.LogEvent("glo_photoAlbum" + index);
        }
        else UpdateContent(index + 1, maxIndex);

        if (isComplete)
        {
            desiredMenuPosition = new Vector3(-SCREEN_WIDTH * index, 0, 0);
            ScrolingLeft = ScrolingRight = StateScroll.None;
        }
        else ScrollContainer(isRight);
    }

    public void ScrollContainer(bool isRight)
    {
        float w = SCREEN_WIDTH;
        float cx = ContainerX;
        if (isRight)
        {
            desiredMenuPosition -= new Vector3(0.06f * w, 0, 0);
            float edge = -0.1f * w - w * index;
            if (cx < edge) { ScrolingLeft = StateScroll.None; ScrolingRight = StateScroll.Move; }
            else if (cx > edge) ScrolingLeft = ScrolingRight = StateScroll.None;
            desiredPositionZ = Math.Clamp(desiredPositionZ - 4, 0, PARALAX_Z);
            if (desiredMenuPosition.X < max) desiredMenuPosition = new Vector3(max, 0, 0);
            else if (desiredMenuPosition.X > min) desiredMenuPosition = new Vector3(min, 0, 0);
        }
        else
        {
            desiredMenuPosition += new Vector3(0.06f * w, 0, 0);
            desiredPositionZ -= 4;
            // The left threshold keeps the phone layout's fixed page width and margin.
            float edge = -1340f * index + 134f;
            if (cx > edge) { ScrolingLeft = StateScroll.Move; ScrolingRight = StateScroll.None; }
            else if (cx < edge) ScrolingLeft = ScrolingRight = StateScroll.None;
            desiredPositionZ = Math.Clamp(desiredPositionZ, 0, PARALAX_Z);
            if (desiredMenuPosition.X > min) desiredMenuPosition = new Vector3(min, 0, 0);
            else if (desiredMenuPosition.X < max) desiredMenuPosition = new Vector3(max, 0, 0);
        }
        Debug.Log(max + " Max and Min  " + min + " " + desiredMenuPosition);
    }

    /// <summary>Moves every page a tenth of the way to its place; the incoming one comes to the front.</summary>
    public void ToActiveContainer(List<RectTransform> pages, int index, float paralaxZ, StateScroll right, StateScroll left)
    {
        int incoming = right == StateScroll.Move && left == StateScroll.None ? index + 1
            : left == StateScroll.Move && right == StateScroll.None ? index - 1
            : index;
        bool scrolling = right != StateScroll.None || left != StateScroll.None;
        for (int i = 0; i < pages.Count; i++)
        {
            var page = pages[i];
            if (!page) continue;
            var target = i == incoming
                ? new Vector3(SCREEN_WIDTH * i, 0, scrolling ? desiredPositionZ : 0)
                : new Vector3(SCREEN_WIDTH * i, 0, paralaxZ);
            page.anchoredPosition3D = Vector3.Lerp(page.anchoredPosition3D, target, 0.1f);
        }
    }

    /// <summary>
    /// Lights the dot whose pages hold the current one. A dot that stands for no page (fewer than
    /// five pages) is hidden, and the dots shown are centred <see cref="circleSpacing"/> apart, so
    /// there are as many dots as pages up to five.
    /// </summary>
    public void UpdateCircle()
    {
        if (scrollPanelCircle is null || circles.Length < 2) return;
        int current = CurrentDot();
        var dots = scrollPanelCircle.Children.ToList();
        int shown = 0;
        for (int i = 0; i < dots.Count; i++)
            if (i < CircleMass.Length && CircleMass[i] > 0) shown++;
        int k = 0;
        for (int i = 0; i < dots.Count; i++)
        {
            bool used = i < CircleMass.Length && CircleMass[i] > 0;
            if (dots[i].gameObject.activeSelf != used) dots[i].gameObject.SetActive(used);
            if (!used || dots[i].gameObject.GetComponent<Image>() is not { } img) continue;
            img.sprite = i == current ? circles[1] : circles[0];
            img.SetNativeSize();
            if (dots[i] is RectTransform rt) rt.anchoredPosition = new Vector2((k - (shown - 1) / 2f) * circleSpacing, 0);
            k++;
        }
    }

    /// <summary>Next page; on the last page the next control closes the pager with <see cref="closeOnLast"/>.</summary>
    public void OnNext()
    {
        if (index >= maxIndex - 1 && closeOnLast is not null && closeOnLast)
        {
            closeOnLast.Press();
            return;
        }
        OnClickButtonScroll(true);
    }

    /// <summary>Lays the pages out again for the root's present width, staying on the current page.</summary>
    public void Relayout(bool toFirst = false)
    {
        if (toFirst) index = 0;
        Init();
        NavigateTo(0, true, true);
        if (menuContainer is not null) menuContainer.anchoredPosition3D = desiredMenuPosition + desiredMenuPositionOffset;
        for (int i = 0; i < pages.Count; i++) pages[i].anchoredPosition3D = new Vector3(SCREEN_WIDTH * i, 0, i == index ? 0 : PARALAX_Z);
    }

    /// <summary>The first dot whose running total of pages reaches the current page number.</summary>
    public int CurrentDot()
    {
        int total = 0;
        for (int i = 0; i < CircleMass.Length; i++)
        {
            total += CircleMass[i];
            if (total >= index + 1) return i;
        }
        return CircleMass.Length - 1;
    }
}
