/*
 * Shows the boot panel's notice, a message with either one button or a left and right pair.
 * InitNotice looks up the objects and wires the three buttons once; after that the two static show
 * methods only replace texts, callbacks and button visibility. A click goes through Press, which
 * runs whichever callback its field holds at that moment. While the panel or the notice object is
 * absent, the show methods do nothing.
 */
using Engine.Core;
using Engine.Platform;
using Engine.UI;

namespace Host.Boot;

public partial class MainProcess
{
    private GameObject? m_objNotice;
    private Text? m_labelMessage;
    private Button? m_btn, m_btn1, m_btn2;
    private Text? m_labelBtn, m_labelBtn1, m_labelBtn2;
    private Action? m_btnCallback, m_btnCallback1, m_btnCallback2;

    private void InitNotice()
    {
        m_objNotice = GameObject.Find("MsgPanel", includeInactive: true);
        // Without the notice object both show methods return early, so the callbacks given to them
        // never run.
        if (m_objNotice is null)
        {
            EngineLog.LogError("MainProcess: the notice \"MsgPanel\" is missing.");
            return;
        }
        var panel = m_objNotice.Transform;
        m_labelMessage = panel.Find("Panel/_txtContent")?.GameObject.GetComponent<Text>();
        (m_btn, m_labelBtn) = NoticeButton(panel, "Panel/_layout2/_btnOK", () => Press(ref m_btnCallback));
        (m_btn1, m_labelBtn1) = NoticeButton(panel, "Panel/_layout2/_btnLeft", () => Press(ref m_btnCallback1));
        (m_btn2, m_labelBtn2) = NoticeButton(panel, "Panel/_layout2/_btnRight", () => Press(ref m_btnCallback2));
        m_objNotice.SetActive(false);
    }

    /// <summary>
    /// Gives (null, null) when the path or its Button is missing, and a null label alone when only
    /// the "Text" child or its Text is.
    /// </summary>
    private static (Button?, Text?) NoticeButton(Transform panel, string path, Action onClick)
    {
        var button = panel.Find(path)?.GameObject.GetComponent<Button>();
        button?.OnClick.AddListener(onClick);
        return (button, button?.Transform.Find("Text")?.GameObject.GetComponent<Text>());
    }

    /// <summary>Runs a button's callback once, clears it and hides the notice.</summary>
    private void Press(ref Action? callback)
    {
        // The field is cleared and the notice hidden before the call, so a callback may itself
        // open the next notice; done afterwards, both steps would wipe what it had just set up.
        var run = callback;
        callback = null;
        m_objNotice?.SetActive(false);
        // A null callback simply closes the notice.
        try { run?.Invoke(); }
        catch (Exception e) { EngineLog.LogException(e, this); }
    }

    /// <summary>A notice with one button.</summary>
    public static void ShowNotice(string msg, string btnText, Action? btnCallback)
    {
        if (Instance is not { m_objNotice: { } notice } panel) return;
        if (panel.m_labelMessage is { } message) message.Content = msg;
        if (panel.m_labelBtn is { } label) label.Content = btnText;
        panel.m_btnCallback = btnCallback;
        panel.m_btn?.GameObject.SetActive(true);
        panel.m_btn1?.GameObject.SetActive(false);
        panel.m_btn2?.GameObject.SetActive(false);
        notice.SetActive(true);
    }

    /// <summary>A notice with a left and a right button.</summary>
    public static void ShowNotice2(string msg, string btnText1, Action? btnCallback1, string btnText2, Action? btnCallback2)
    {
        if (Instance is not { m_objNotice: { } notice } panel) return;
        if (panel.m_labelMessage is { } message) message.Content = msg;
        if (panel.m_labelBtn1 is { } left) left.Content = btnText1;
        if (panel.m_labelBtn2 is { } right) right.Content = btnText2;
        panel.m_btnCallback1 = btnCallback1;
        panel.m_btnCallback2 = btnCallback2;
        panel.m_btn?.GameObject.SetActive(false);
        panel.m_btn1?.GameObject.SetActive(true);
        panel.m_btn2?.GameObject.SetActive(true);
        notice.SetActive(true);
    }
}
