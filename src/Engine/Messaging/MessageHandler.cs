namespace Engine.Messaging;

/// <summary>Receives a bus message during delivery; copy what you keep, the message is reused afterwards.</summary>
public delegate void MessageHandler(Message message);
