using System.Collections;
using Quelto.Core;
using Quelto.Engine;
using Quelto.Engine.UI;

namespace Quelto.Interface;

public sealed partial class MainControlWindow
{
    /// <summary>The hide/show button: docks the free bar on the left controller, or frees a docked (or docking) bar.</summary>
    public void Ui_HidePanel()
    {
        if (!panelIsHide)
        {
            panelIsHide = true;
            docking = StartCoroutine(HidePanel());
            return;
        }
        Undock();
    }

    /// <summary>
    /// Whether docking takes the desktop form: a desktop user has no left controller to carry the bar, so the bar
    /// folds down to its show button where it was, and M or that button brings it back.
    /// </summary>
    public bool DocksOnDesktop => Runtime.Platform is RuntimePlatform.WindowsPlayer or RuntimePlatform.WindowsEditor;

    /// <summary>The notice while docking, for the form docking takes.</summary>
    public string HideNoticeText => DocksOnDesktop ? DesktopHideNotice : HeadsetHideNotice;

    public const string HeadsetHideNotice = "The menu moves to your left hand";
    public const string DesktopHideNotice = "Menu hidden - press M or Show menu to bring it back";

    /// <summary>Takes the bar out of reach at once, then after the notice puts it on the left controller (on the
    /// desktop: leaves only its show button where it was).</summary>
    public IEnumerator HidePanel()
    {
        bool desktop = DocksOnDesktop;
        if (infoHideText != null) infoHideText.Text = HideNoticeText;
        RemoveGrab();
        foreach (var t in mainControlTogglesList)
            if (t != null) t.GameObject.SetActive(false);
        if (adminButton != null)
        {
            adminShownBeforeDock = adminButton.GameObject.ActiveSelf;
            adminButton.GameObject.SetActive(false);
        }
        if (Menutab != null) Menutab.SetActive(false);
        if (desktop && menuButton != null) menuButton.SetActive(false);
        if (infoHidePanel != null) infoHidePanel.SetActive(true);
        yield return new WaitForSeconds(DockNoticeSeconds);

        docking = null;
        if (infoHidePanel != null) infoHidePanel.SetActive(false);
        SetBackground(DockedBackground);
        if (desktop)
        {
            // the bar stays where the user looks for it, following the view as before
            if (buttonShowPanel != null) buttonShowPanel.SetActive(true);
            if (buttonHidePanel != null) buttonHidePanel.SetActive(false);
            yield break;
        }
        if (childMoveParentScript != null) childMoveParentScript.Enabled = false;
        var hand = Transform.Root.GameObject.GetComponentInChildren<LeftHandControllerReference>(true);
        if (makeSameTransformScript != null)
        {
            if (hand != null) makeSameTransformScript.objectToFollow = hand.Transform;
            makeSameTransformScript.Enabled = true;
        }
        if (followCameraAnchor != null) followCameraAnchor.Enabled = false;
        if (buttonShowPanel != null) buttonShowPanel.SetActive(true);
        if (buttonHidePanel != null) buttonHidePanel.SetActive(false);
    }

    private void Undock()
    {
        // a show press during the notice wins: the pending docking step would otherwise dock the bar again
        // afterwards with its toggles left showing
        if (docking != null)
        {
            StopCoroutine(docking);
            docking = null;
            if (infoHidePanel != null) infoHidePanel.SetActive(false);
        }
        panelIsHide = false;
        AddGrab();
        if (menuButton != null) menuButton.SetActive(true);
        foreach (var t in mainControlTogglesList)
            if (t != null) t.GameObject.SetActive(true);
        if (adminButton != null) adminButton.GameObject.SetActive(adminShownBeforeDock);
        SetBackground(FreeBackground);
        if (buttonShowPanel != null) buttonShowPanel.SetActive(false);
        if (buttonHidePanel != null) buttonHidePanel.SetActive(true);
        if (childMoveParentScript != null) childMoveParentScript.Enabled = true;
        if (makeSameTransformScript != null) makeSameTransformScript.Enabled = false;
        if (followCameraAnchor != null) followCameraAnchor.Enabled = true;
    }

    private void SetBackground(Color c)
    {
        var image = GetComponent<Image>();
        if (image != null) image.Color = c;
    }

    private void RemoveGrab()
    {
        if (mainControl == null || grabInteractableType == null) return;
        var grab = mainControl.GameObject.GetComponent(grabInteractableType);
        if (grab != null) Runtime.Destroy(grab);
    }

    private void AddGrab()
    {
        if (mainControl == null || grabInteractableType == null) return;
        var grab = mainControl.GameObject.AddComponent(grabInteractableType);
        // taken again as the first grab was: by the bar's own body, and hanging where it is let go
        if (grab is XRGrabInteractable g)
        {
            g.Body = mainControl.GameObject.GetComponent<Rigidbody>();
            g.ThrowOnDetach = false;
        }
    }
}
