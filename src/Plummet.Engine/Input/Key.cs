/*
 * Keys that are fed to Input and polled per frame.
 */
namespace Plummet.Engine;

/// <summary>
/// Values index Input's two-element arrays, so grow both together.
/// </summary>
public enum Key { Space, Back }
