/*
 * Signals a tape that fails validation; its message says what is wrong.
 */
namespace Plummet.Engine;

public sealed class TapeFormatException(string message) : Exception(message);
