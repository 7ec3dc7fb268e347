{
  "name": "DevScenes/Depth",
  "queue": "Geometry",
  "tags": { "RenderType": "Opaque" },
  "properties": {},
  "passes": [ { "program": "Depth.glsl" } ]
}
