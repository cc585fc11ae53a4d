/*
 * Tags each UiItem by what it shows; a default item is None.
 */
namespace Plummet.Engine;

internal enum UiKind { None, Image, Slider, Text }
