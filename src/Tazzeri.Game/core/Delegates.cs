namespace Tazzeri.Game.Core;

/// <summary>
/// Completion of an asynchronous request or screen action. The meaning of each element is fixed by the
/// operation that calls it; failure callbacks receive the error text as element 0. Called on the game thread.
/// </summary>
public delegate void Callback(object[] args);

/// <summary>An action without arguments: a message box's action and the like. Called on the game thread.</summary>
public delegate void Func();
