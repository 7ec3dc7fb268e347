{
  "name": "Engine/Sky",
  "queue": "Background",
  "tags": { "RenderType": "Background" },
  "properties": { "_SkyTint": [0.45, 0.62, 0.9, 1], "_GroundColor": [0.35, 0.33, 0.3, 1], "_HorizonColor": [0.85, 0.88, 0.92, 1] },
  "passes": [ { "zWrite": false, "cull": "Off", "program": "Sky.glsl" } ]
}
