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

    /// <summary>Takes the bar out of reach at once, then after the notice puts it on the left controller.</summary>
    public IEnumerator HidePanel()
    {
        RemoveGrab();
        foreach (var t in mainControlTogglesList)
            if (t != null) t.GameObject.SetActive(false);
        if (adminButton != null)
        {
            adminShownBeforeDock = adminButton.GameObject.ActiveSelf;
            adminButton.GameObject.SetActive(false);
        }
        if (Menutab != null) Menutab.SetActive(false);
        if (infoHidePanel != null) infoHidePanel.SetActive(true);
        yield return new WaitForSeconds(DockNoticeSeconds);

        docking = null;
        if (infoHidePanel != null) infoHidePanel.SetActive(false);
        SetBackground(DockedBackground);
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
        mainControl.GameObject.AddComponent(grabInteractableType);
    }
}
