namespace Slatebrook.Game.UI;

// Implemented by components that want to hear about a screen's fades.
public interface IBeforeCanvasScreenFadeIn { void OnBeforeCanvasScreenFadeIn(); }
public interface IBeforeCanvasScreenFadeOut { void OnBeforeCanvasScreenFadeOut(); }
public interface IAfterCanvasScreenFadeIn { void OnAfterCanvasScreenFadeIn(); }
public interface IAfterCanvasScreenFadeOut { void OnAfterCanvasScreenFadeOut(); }
