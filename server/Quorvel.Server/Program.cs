/*
 * Builds the configured server, then serves requests until the host stops.
 */
using Quorvel.Server;

var app = ServerApp.Create(args);
await app.RunAsync();
