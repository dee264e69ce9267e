using Engine;

namespace Zarvik.Runtime.Publication;

// What scripts reach of the engine: the user interface and its events.

[Publish(typeof(UiCanvas))]
[ScriptMethods(nameof(UiCanvas.RootsInDrawOrder), nameof(UiCanvas.ObjectsInDrawOrder))]
[ScriptReadOnly(nameof(UiCanvas.IsRoot))]
[ScriptReadWrite(nameof(UiCanvas.SortOrder))]
static partial class UiCanvasScript;

[Publish(typeof(RectangleTransform))]
[ScriptMethods(nameof(RectangleTransform.Contains))]
[ScriptReadOnly(nameof(RectangleTransform.Size), nameof(RectangleTransform.LocalRect), nameof(RectangleTransform.LocalToWorld), nameof(RectangleTransform.WorldRect), nameof(RectangleTransform.IsScreenRoot))]
[ScriptReadWrite(nameof(RectangleTransform.AnchorMin), nameof(RectangleTransform.AnchorMax), nameof(RectangleTransform.Pivot), nameof(RectangleTransform.SizeDelta), nameof(RectangleTransform.AnchoredPosition), nameof(RectangleTransform.LocalPosition))]
static partial class RectangleTransformScript;

[Publish(typeof(UiImage))]
[ScriptMethods(nameof(UiImage.IsHitAt))]
[ScriptReadWrite(nameof(UiImage.Sprite), nameof(UiImage.Color), nameof(UiImage.Enabled), nameof(UiImage.RaycastTarget), nameof(UiImage.RaycastPadding), nameof(UiImage.Material))]
[ScriptExtensions(typeof(TweenShortcuts), nameof(TweenShortcuts.FadeTo), nameof(TweenShortcuts.ColorTo))]
static partial class UiImageScript;

[Publish(typeof(GridLayout))]
[ScriptMethods(nameof(GridLayout.Arrange))]
[ScriptReadWrite(nameof(GridLayout.CellSize), nameof(GridLayout.Spacing), nameof(GridLayout.StartCorner), nameof(GridLayout.Constraint), nameof(GridLayout.ConstraintCount))]
static partial class GridLayoutScript;

[Publish(typeof(UiButton))]
[ScriptMethods(nameof(UiButton.Click))]
[ScriptReadWrite(nameof(UiButton.Interactable))]
[ScriptEvents(nameof(UiButton.Clicked))]
static partial class UiButtonScript;

[Publish(typeof(PointerDispatcher))]
[ScriptMethods(nameof(PointerDispatcher.Raycast))]
[ScriptReadOnly(nameof(PointerDispatcher.Current), nameof(PointerDispatcher.Pointer))]
[ScriptReadWrite(nameof(PointerDispatcher.ClickInterval))]
static partial class PointerDispatcherScript;

[Publish(typeof(PointerEvent))]
[ScriptReadOnly(nameof(PointerEvent.Position), nameof(PointerEvent.Delta), nameof(PointerEvent.PressPosition), nameof(PointerEvent.Button), nameof(PointerEvent.IsPressed), nameof(PointerEvent.PressedObject), nameof(PointerEvent.HoveredObject), nameof(PointerEvent.Hit), nameof(PointerEvent.ClickCount), nameof(PointerEvent.ClickTime))]
static partial class PointerEventScript;

[Publish(typeof(PointerHit))]
[ScriptReadOnly(nameof(PointerHit.Image), nameof(PointerHit.Canvas), nameof(PointerHit.ScreenPosition), nameof(PointerHit.SceneObject))]
static partial class PointerHitScript;

[Publish(typeof(UiEventKind))]
static partial class UiEventKindScript;
