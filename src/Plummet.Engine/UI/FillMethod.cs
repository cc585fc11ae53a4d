/*
 * Selects the direction in which an image's fillAmount reveals it.
 */
namespace Plummet.Engine;

public enum FillMethod { None, Horizontal, Vertical, Radial360 }
