/*
 * Carries a command-line error's message to Program.Run, which returns 2.
 */
namespace Plummet;

public sealed class OptionsException(string message) : Exception(message);
