/*
 * Tracks an overlay from request to end; Runtime.ShowOverlay accepts only a New one.
 */
namespace Plummet.Engine;

public enum OverlayState { New, Pending, Showing, Closing, Closed }
