using Quelto.Engine;

namespace Quelto.Core;

// Empty components that let code find particular scene objects by type instead of by name.

/// <summary>Marks the headset rig's camera object.</summary>
public sealed class XRCameraReference : Behaviour { }
/// <summary>Marks the rig's camera anchor, the follow target of floating windows.</summary>
public sealed class XRCameraAnchorReference : Behaviour { }
/// <summary>Marks the headset rig's centre-eye anchor, which carries the eye camera.</summary>
public sealed class CenterEyeAnchorReference : Behaviour { }
/// <summary>Marks the headset rig's left-hand anchor.</summary>
public sealed class LeftHandAnchorReference : Behaviour { }
/// <summary>Marks the headset rig's right-hand anchor.</summary>
public sealed class RightHandAnchorReference : Behaviour { }
/// <summary>Marks the left hand controller object (it also carries the direct grab interactor).</summary>
public sealed class LeftHandControllerReference : Behaviour { }
/// <summary>Marks the right hand controller object.</summary>
public sealed class RightHandControllerReference : Behaviour { }
/// <summary>Marks the visible model of the left controller.</summary>
public sealed class LeftControllerModelReference : Behaviour { }
/// <summary>Marks the visible model of the right controller.</summary>
public sealed class RightControllerModelReference : Behaviour { }
/// <summary>Marks an object that the trigger-based grab reacts to.</summary>
public sealed class GrabObjectReference : Behaviour { }
/// <summary>Marks a background-music audio source of the room.</summary>
public sealed class BgmReference : Behaviour { }
/// <summary>Marks a large video screen of the room.</summary>
public sealed class BigVideoScreenReference : Behaviour { }
/// <summary>Marks a directional light of the room.</summary>
public sealed class DirectionalLightReference : Behaviour { }
/// <summary>Marks a point light of the room.</summary>
public sealed class PointLightReference : Behaviour { }
/// <summary>Marks the object that holds the room's logo.</summary>
public sealed class LogoContainerReference : Behaviour { }
/// <summary>Marks the object that holds the 360 video player.</summary>
public sealed class VideoContainerReference : Behaviour { }
/// <summary>Marks a hand controller of the PC-VR rig.</summary>
public sealed class PcVrController : Behaviour { }
